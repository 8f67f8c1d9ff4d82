using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The picture tip of the time and bomb modes.</summary>
public class TipController : Component
{
    public static TipController? instance;
    public SceneObject frame = null!;
    public UIImage icon = null!;
    public UIImage txt = null!;
    public Sprite bombIcon = null!, timeIcon = null!, bombTxt = null!, timeTxt = null!;
    public UIImage blackImage = null!;

    public void SetActive(bool isActive) => frame.SetActive(isActive); // stand-in

    public static TipController Create(Transform canvas)
    {
        var tip = new SceneObject("Tip", canvas).AddComponent<TipController>(); // stand-in
        tip.frame = new SceneObject("Frame", tip.Transform); // stand-in
        tip.frame.SetActive(false); // stand-in
        return instance = tip; // stand-in
    }
}
