using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The rating dialog: rate now, later, never.</summary>
public class Rate : Component
{
    public static Rate? instance;
    public UIImage imgBG = null!;
    public SceneObject board = null!;

    public void SetActive(bool isActive) => throw new NotImplementedException();
    public void ClickButton(int id) => throw new NotImplementedException();

    public static Rate Create(Transform canvas) => throw new NotImplementedException();
}
