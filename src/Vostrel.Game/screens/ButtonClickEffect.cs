using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The press of a button: click sound, pop, and whether the next return from the background may show an advert.</summary>
public class ButtonClickEffect : Component
{
    public bool isClick;
    public bool oneClick;
    public bool isDeniAds;

    public void ClickEffect() => throw new NotImplementedException();
}
