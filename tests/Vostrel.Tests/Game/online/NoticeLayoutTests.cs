using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Game.Online;

/// <summary>A notice in the menu stands in free room: over no button, inside the window, on every window shape.</summary>
public sealed class NoticeLayoutTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(450, 1000, false)]
    [InlineData(450, 1000, true)]
    public void A_notice_in_the_menu_covers_no_button(int width, int height, bool withDetail)
    {
        using var host = GameApp.Headless(width: width, height: height);
        // the menu has settled and the banner, if any, has taken its room
        host.RunSeconds(3f);
        Notice.Show("Picture saved", withDetail ? "~/Pictures/vostrel-20261223-210000.png" : null);
        host.Step();

        var n = Notice.instance!;
        var plate = (withDetail ? n.plate : n.slim).Object.GetComponent<UIRect>()!;
        Assert.True(plate.Object.ActiveInHierarchy);
        var box = BannerLayoutTests.OnScreen(plate);
        Assert.True(box.Inside(width, height), $"the notice {box} leaves the {width} x {height} window");
        foreach (var o in Engine.Objects)
        {
            // the buttons and the two bands that hold the title and the bottom buttons
            var solid = o.GetComponent<UIButton>() != null || o.Name is "Top" or "Bottom";
            if (!o.IsAlive || !o.ActiveInHierarchy || !solid) continue;
            var other = BannerLayoutTests.OnScreen(o.GetComponent<UIRect>()!);
            Assert.False(box.Overlaps(other), $"the notice {box} covers {o.Name} {other}");
        }
    }
}
