/*
 * Follows the high-score screen through its timed opening: caption, number and close button grow
 * for 2 s, the best counts up for 1 s with ticks, then the share button grows. Closing must undo
 * all of it and hand the popup back to the game-over screen, which some tests therefore open
 * first. Time advances through scene.Run, and the checks read scales, numbers, ticks and the
 * shared Data.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class HighScoreTests : IDisposable
{
    readonly ScreensScene scene = new();

    public void Dispose() => scene.Dispose();

    HighScore High => scene.High;

    /// <summary>
    /// The parts that rest at scale 0 and grow when the screen opens, gathered so that rest can be
    /// checked in one go.
    /// </summary>
    Transform[] Grown => new[] { High.buttonShare.Transform, High.buttonClose.Transform, High.txt.Transform, High.txtScore.Transform };

    [Fact]
    public void It_rests_closed_with_its_parts_at_scale_0()
    {
        Assert.False(High.frame.ActiveSelf);
        Assert.False(High.blackImage.Enabled);
        Assert.All(Grown, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        Assert.Equal("0", High.txtScore.Text);
    }

    [Theory]
    [InlineData(1f)]   // in the grow-in
    [InlineData(2.3f)] // in the count-up, ticking
    public void Closing_early_stops_the_grow_in_count_and_ticks_and_the_next_opening_starts_from_rest(float closeAt)
    {
        scene.Over.SetActive(true, true);
        High.SetActive(true, 640);
        scene.Run(closeAt);

        High.CloseButton();
        // Counted right after closing; the 3 s that follow would reveal a grow-in, count or tick
        // that was still running.
        var ticks = scene.Ticks.Count;
        scene.Run(3f);

        Assert.Equal(ticks, scene.Ticks.Count);
        Assert.False(Scheduler.IsRepeating(High.Object));
        Assert.False(High.frame.ActiveSelf);
        Assert.All(Grown, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        Assert.Equal(0, High.Best);
        Assert.Equal(PopupId.GameOver, Data.idPopup);

        High.SetActive(true, 640);
        scene.Run(HeadlessHost.FrameTime);
        // One frame into the second opening the parts are still almost at 0, so nothing is left
        // over from the interrupted run.
        Assert.All(Grown, t => Assert.True(t.LocalScale.X < 0.05f, $"{t.Object.Name} starts at {t.LocalScale.X}"));
        Assert.Equal(0, High.Best);
        scene.Run(4f);
        Assert.Equal("640", High.txtScore.Text);
        Assert.Equal(Vector3.One, High.buttonShare.Transform.LocalScale);
    }

    [Fact]
    public void Opening_grows_the_caption_for_2_s_then_counts_the_best_for_1_s_then_grows_share()
    {
        var start = Clock.Time;

        High.SetActive(true, 640);
        Assert.True(High.frame.ActiveSelf);
        Assert.True(High.blackImage.Enabled);
        Assert.Equal(PopupId.HighScore, Data.idPopup);

        scene.Run(1f);
        Assert.InRange(High.txt.Transform.LocalScale.X, 0.1f, 0.99f);
        Assert.Equal(High.txt.Transform.LocalScale, High.buttonClose.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, High.buttonShare.Transform.LocalScale);
        Assert.Empty(scene.Ticks);

        // Now 2.5 s in: the caption parts have finished, the number is in mid-count and the share
        // button has not begun.
        scene.Run(1.5f);
        Assert.Equal(Vector3.One, High.txtScore.Transform.LocalScale);
        Assert.InRange(High.Best, 1, 639);
        Assert.Equal(Vector3.Zero, High.buttonShare.Transform.LocalScale);

        scene.Run(1.6f);
        Assert.Equal("640", High.txtScore.Text);
        Assert.Equal(Vector3.One, High.buttonShare.Transform.LocalScale);

        // ticks from the end of the grow (2 s) until the count ends (3 s)
        var times = scene.Ticks.Select(t => t.Time - start).ToArray();
        // Four ticks fit a spacing of 0.287 s: 2, 2.287, 2.574 and 2.861 s. A fifth, at 3.148 s,
        // would fall after the count has ended.
        Assert.Equal(4, times.Length);
        Assert.All(scene.Ticks, t => Assert.Equal(("score", 0.8f), (t.Name, t.Volume)));
        // Up to two frames late are allowed, as the ticks begin only once the grow has ended.
        Assert.InRange(times[0], 2f - 1e-4f, 2f + 2 * HeadlessHost.FrameTime);
        Assert.False(Scheduler.IsRepeating(High.Object));
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, true)]
    public void Closing_hands_back_to_the_game_over_screen_after_the_pop(bool flagBefore, int expectedRequests, bool flagAfter)
    {
        scene.Over.SetActive(true, true);
        High.SetActive(true, 300);
        scene.Run(4.2f);
        // Set once the opening is over, so that only the closing acts on the flag.
        Data.isShowInterstitial = flagBefore;
        var asked = scene.Host.InterstitialsAsked();

        High.CloseButton();
        scene.Run(0.3f);
        // While the closing pop runs, the popup still belongs to this screen; the hand-over comes
        // between 0.3 s and 0.4 s.
        Assert.Equal(PopupId.HighScore, Data.idPopup);
        Assert.True(High.frame.ActiveSelf);

        scene.Run(0.1f);
        Assert.False(High.frame.ActiveSelf);
        Assert.False(High.blackImage.Enabled);
        Assert.All(Grown, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        Assert.Equal((0, "0"), (High.Best, High.txtScore.Text));
        Assert.Equal(PopupId.GameOver, Data.idPopup);
        // A set flag leads to one request on closing. A clear one leads to none but is set for the
        // next time.
        Assert.Equal(asked + expectedRequests, scene.Host.InterstitialsAsked());
        Assert.Equal(flagAfter, Data.isShowInterstitial);
    }

    [Fact]
    public void Share_takes_a_screenshot()
    {
        High.SetActive(true, 300);
        // The share button grows last, so the tap waits until it has reached full size.
        scene.Run(4.2f);

        scene.Tap(High.buttonShare);

        Assert.True(File.Exists(Share.SharedFile));
    }

    [Fact]
    public void Its_parts_fit_the_reference_screen_apart_from_each_other()
    {
        High.SetActive(true, 300);
        scene.Run(4.2f);
        var parts = new[] { High.txt, High.txtScore.Object, High.buttonShare, High.buttonClose }
            .Select(o => o.GetComponent<UIRect>()!).ToArray();

        // These parts are held against the whole reference screen rather than a panel, and then
        // against each other.
        foreach (var r in parts)
            Assert.True(UiLayout.Reference.Contains(UiLayout.BoxOf(r)), $"{r.Object.Name} leaves the screen");
        UiLayout.AssertApart(parts);
    }
}
