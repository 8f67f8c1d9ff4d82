using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Screens;

/// <summary>
/// The press of a button: click sound, pop, and whether the next return from the background may show an advert.
/// </summary>
public class ButtonClickEffect : Component
{
    public bool isClick;
    public bool oneClick;
    public bool isDeniAds;

    readonly Action popEnded;

    public ButtonClickEffect() => popEnded = PopEnded;

    public void ClickEffect()
    {
        if (isClick) return;
        isClick = true;
        SoundManager.PlaySound("btn", 0.6f);
        ScreenKit.Pop(Transform).OnComplete(popEnded);
        // At once: the press itself may be what sends the app to the background (a store page, a share sheet).
        Data.isAllowShowVideo = !isDeniAds;
    }

    void PopEnded()
    {
        if (!oneClick) isClick = false;
    }
}
