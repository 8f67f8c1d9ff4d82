using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The rating dialog: rate now, later, never.</summary>
public class Rate : Component
{
    public static Rate? instance;
    public UIImage imgBG = null!;
    public SceneObject board = null!;

    public void SetActive(bool isActive) => board.SetActive(isActive); // stand-in
    public void ClickButton(int id) => throw new NotImplementedException();

    public static Rate Create(Transform canvas)
    {
        var rate = new SceneObject("Rate", canvas).AddComponent<Rate>(); // stand-in
        rate.board = new SceneObject("Board", rate.Transform); // stand-in
        rate.board.SetActive(false); // stand-in
        return instance = rate; // stand-in
    }
}
