/*
 * Taps a probe button placed on the menu's dialog canvas and checks what its click effect lets
 * through. Handled presses add to the presses counter, so an ignored tap shows as a count that
 * stays put. Time moves only when the host is stepped, which lets a test tap in the middle of the
 * pop.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class ButtonClickEffectTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;
    int presses;

    public void Dispose() => menu.Dispose();

    UIButton MakeButton(bool oneClick = false, bool isDeniAds = false) =>
        ScreenKit.Button("Probe", MenuScript.DialogCanvas(), GameArt.RoundButton("rate"), ScreenKit.Centre,
            new Vector2(0, 300), () => presses++, new Vector2(120, 120), isDeniAds, oneClick);

    [Fact]
    public void A_press_pops_the_button_and_a_second_press_during_the_pop_is_ignored()
    {
        var button = MakeButton();
        Host.Step();

        menu.Tap(button);
        // At 0.15 s the button is near its largest, and by 0.4 s it is back at exactly 1 and takes
        // presses again.
        Host.RunSeconds(0.15f);
        Assert.InRange(button.Transform.LocalScale.X, 1.08f, 1.1f);
        menu.Tap(button);
        Assert.Equal(1, presses);

        Host.RunSeconds(0.25f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        menu.Tap(button);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void A_one_press_button_ignores_every_later_press()
    {
        var button = MakeButton(oneClick: true);
        Host.Step();

        menu.Tap(button);
        Host.RunSeconds(1f);
        menu.Tap(button);
        Host.RunSeconds(1f);
        menu.Tap(button);

        Assert.Equal(1, presses);
        Assert.True(button.GetComponent<ButtonClickEffect>()!.isClick);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_decides_at_once_whether_the_next_return_may_show_an_advert(bool isDeniAds)
    {
        var button = MakeButton(isDeniAds: isDeniAds);
        Host.Step();
        // The flag starts as the opposite of the expected result, so a press that leaves it
        // untouched fails in both cases.
        Data.isAllowShowVideo = isDeniAds;

        menu.Tap(button);

        Assert.Equal(!isDeniAds, Data.isAllowShowVideo);
    }
}
