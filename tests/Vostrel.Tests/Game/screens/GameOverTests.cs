/*
 * Exercises the game-over screen inside a prepared game scene: its title, its pop in and out, the
 * counting scores with their ticks, the interstitial request and the buttons. Time moves only when
 * a test runs the host, so animations and ticks are checked at exact moments after a call. Data
 * and the preferences are shared state that the screen reads and writes, so tests set them before
 * they open the screen or press a button.
 */
using Vostrel.Game.Language;
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class GameOverTests : IDisposable
{
    readonly ScreensScene scene = new();

    public void Dispose() => scene.Dispose();

    GameOver Over => scene.Over;

    [Theory]
    [InlineData(TypeGame.Classic8, "title88")]
    [InlineData(TypeGame.Time, "titleTime")]
    [InlineData(TypeGame.Classic10, "title1010")]
    [InlineData(TypeGame.Bomb, "titleBomb")]
    [InlineData(TypeGame.None, "title88")]
    [InlineData((TypeGame)12, "title88")]
    public void Opening_shows_the_title_of_the_mode_at_its_own_size(TypeGame mode, string field)
    {
        // The mode is set before opening because the screen picks its title then. None and the
        // undefined value 12 both fall back to the 8x8 title.
        Data.idTypeGame = mode;

        Over.SetActive(true, false);

        var expected = field switch
        {
            "titleTime" => Over.titleTime,
            "title1010" => Over.title1010,
            "titleBomb" => Over.titleBomb,
            _ => Over.title88,
        };
        Assert.Same(expected, Over.title.Sprite);
        Assert.Equal(expected.Size, Over.title.Object.GetComponent<UIRect>()!.Size);
    }

    [Fact]
    public void Opening_pops_the_frame_and_closing_hides_it_after_the_pop()
    {
        Assert.False(Over.frame.ActiveSelf);

        Over.SetActive(true, false);
        Assert.True(Over.frame.ActiveSelf);
        // The pop overshoots to 1.1 at 0.2 s and is back at full size by 0.4 s.
        scene.Run(0.2f);
        Assert.Equal(1.1f, Over.frame.Transform.LocalScale.X, 2);
        scene.Run(0.2f);
        Assert.Equal(Vector3.One, Over.frame.Transform.LocalScale);

        Over.SetActive(false, false);
        // Closing keeps the frame active while it pops and hides it between 0.3 and 0.4 s. Its
        // scale must be back at one by then, so that the next opening starts from full size.
        scene.Run(0.3f);
        Assert.True(Over.frame.ActiveSelf);
        scene.Run(0.1f);
        Assert.False(Over.frame.ActiveSelf);
        Assert.Equal(Vector3.One, Over.frame.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, true, 1, true)]
    [InlineData(false, false, 0, true)]
    [InlineData(true, true, 0, true)]
    [InlineData(true, false, 0, false)]
    public void The_screen_asks_for_its_own_interstitial_only_after_an_ordinary_game(
        bool isHigh, bool flagBefore, int expectedRequests, bool flagAfter)
    {
        // An ordinary game asks only if the flag was set, and leaves it set: a first one with the
        // flag off asks for nothing but lets the next one ask. A high score neither asks nor
        // changes the flag.
        Data.isShowInterstitial = flagBefore;
        // Only the difference is checked, so requests made before the screen opened do not matter.
        var asked = scene.Host.InterstitialsAsked();

        Over.SetActive(true, isHigh);

        Assert.Equal(asked + expectedRequests, scene.Host.InterstitialsAsked());
        Assert.Equal(flagAfter, Data.isShowInterstitial);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void The_score_ticks_at_once_and_every_0_287_s_until_the_2_s_count_ends(int final)
    {
        var start = Clock.Time;

        Over.SetScore(final);
        // The first tick sounds inside SetScore itself, before any frame has run.
        Assert.Single(scene.Ticks);
        Assert.True(Scheduler.IsRepeating(Over.Object));

        // The repeating tick on this object stops when the count ends, so its end marks the end of
        // the count. Frames are discrete, so that falls up to one frame after 2 s.
        scene.Host.RunUntil(() => !Scheduler.IsRepeating(Over.Object), 2.1f, "the count to end");
        var end = Clock.Time - start;
        Assert.InRange(end, 2f - 1e-4f, 2f + HeadlessHost.FrameTime + 1e-4f);
        Assert.Equal(Strings.Number(final), Over.txtScore.Text);
        scene.Run(1f);

        // one tick at 0 s and one every 0.287 s while the count runs: seven or eight, as the last frame falls
        var ticks = scene.Ticks;
        // An end at 2.000 s gives 6 + 1 = 7 ticks; the eighth is due at 7 x 0.287 = 2.009 s and
        // sounds only if the last frame falls later than that.
        Assert.Equal((int)(end / 0.287f) + 1, ticks.Count);
        Assert.InRange(ticks.Count, 7, 8);
        for (int k = 0; k < ticks.Count; k++)
        {
            Assert.Equal(("score", 0.8f), (ticks[k].Name, ticks[k].Volume));
            // Each tick is held to its own multiple of 0.287 s, give or take one frame, so
            // lateness must not add up from tick to tick.
            Assert.InRange(ticks[k].Time - start, k * 0.287f - 1e-4f, k * 0.287f + HeadlessHost.FrameTime + 1e-4f);
        }
    }

    [Fact]
    public void The_best_counts_up_silently_and_reset_counts_both_back_to_0_silently()
    {
        Over.SetBest(500);
        scene.Run(1f);
        // Halfway through the 2 s the number must lie strictly between the two ends, which shows
        // that it counts rather than jumps.
        Assert.InRange(Over.Best, 1, 499);
        scene.Run(1f);
        Assert.Equal("500", Over.txtHighScore.Text);

        // The score is set directly, without SetScore and its ticks, so that the reset has
        // something to count down and any tick heard would be its own.
        Over.Score = 80;
        Over.ResetScore();
        scene.Run(2f);

        Assert.Equal(("0", "0"), (Over.txtScore.Text, Over.txtHighScore.Text));
        Assert.Empty(scene.Ticks);
    }

    // Replay needs the whole game scene: its test lives with the controller's game-over tests.

    sealed class StoreAtOpen(IAppServices host) : IAppServices
    {
        /// <summary>
        /// Stays null if no page was opened or the key was missing from the file, which sets both
        /// cases apart from a stored false.
        /// </summary>
        public bool? AllowRate;

        public void Quit() => host.Quit();

        /// <summary>
        /// Takes its reading at the moment the page is asked for, then passes the call on, so the
        /// host still lists the address.
        /// </summary>
        public bool OpenUrl(string url)
        {
            // read back from the file: only a flushed value counts
            PreferencesStore.Reset();
            AllowRate = PreferencesStore.HasKey(Data.KEY_ALLOW_RATE) ? PreferencesStore.GetBool(Data.KEY_ALLOW_RATE) : null;
            return host.OpenUrl(url);
        }
    }

    [Fact]
    public void Rate_stores_and_flushes_false_before_the_store_page_opens()
    {
        var watch = new StoreAtOpen(scene.Host);
        App.Use(watch);

        Over.RateButton();

        // Assert.False also fails on null, so this proves that the key was in the file and not
        // merely unset.
        Assert.False(watch.AllowRate);
        Assert.Equal(new[] { Data.LINK_RATE }, scene.Host.OpenedUrls);
    }

    [Theory]
    [InlineData("Rank")]
    [InlineData("Share")]
    [InlineData("Rate")]
    public void Each_button_answers_a_tap_once_while_it_pops(string button)
    {
        Over.SetActive(true, false);
        // The opening pop has to finish first, so that only the button's own pop is under way at
        // the second tap.
        scene.Run(0.4f);

        scene.Tap(ScreensScene.Find(Over, button));
        scene.Run(0.1f);
        scene.Tap(ScreensScene.Find(Over, button));

        switch (button)
        {
            // Rank is counted by the requests sent and Rate by the pages opened, so a second
            // answer to the tap would show in either.
            case "Rank": Assert.Single(scene.Host.Net.Sent, s => s.Url.Contains(Data.CHILD_ROOT)); break;
            case "Share": Assert.Equal(AdsScript.Store, scene.Host.ClipboardText); break;
            case "Rate": Assert.Equal(new[] { Data.LINK_RATE }, scene.Host.OpenedUrls); break;
        }
    }

    [Fact]
    public void Home_after_a_lost_game_stops_the_counts_fades_to_black_and_loads_the_menu_without_saving()
    {
        Data.isGameOver = true;
        Over.SetActive(true, false);
        Over.SetScore(900);
        scene.Run(1f);
        // The count is still running at 1 s of 2, so a later change in this number would show that
        // Home did not stop it.
        var shown = Over.Score;

        Over.HomeButton();
        var black = Manager.instance!.blackOut;
        Assert.True(black.Object.ActiveSelf);
        scene.Run(0.25f);
        Assert.Equal(shown, Over.Score);
        // A quarter of a second in, the fade is only part of the way and the game scene must still
        // be active; the menu loads after it.
        Assert.InRange(black.Color.A, 0.2f, 0.9f);
        Assert.Equal(GameApp.GamePlayScene, Engine.ActiveScene);

        scene.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 0.3f, "the menu to load");
        // The game was marked as over, so leaving it must write no unfinished game to continue
        // from.
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.False(Component.Alive(GameOver.instance));

        // the tick dies with its screen
        var ticks = scene.Ticks.Count;
        scene.Run(1f);
        Assert.Equal(ticks, scene.Ticks.Count);
    }

    [Fact]
    public void The_buttons_lie_on_the_panel_apart_from_each_other()
    {
        Over.SetActive(true, false);
        scene.Run(0.4f);
        var panel = ScreensScene.Find(Over, "Panel").GetComponent<UIRect>()!;
        var buttons = new[] { "Replay", "Home", "Rank", "Rate", "Share" }
            .Select(n => ScreensScene.Find(Over, n).GetComponent<UIRect>()!).ToArray();

        // The title is checked only for lying inside the panel; the check for overlaps covers just
        // the buttons.
        UiLayout.AssertInside(panel, buttons.Append(Over.title.Object.GetComponent<UIRect>()!));
        UiLayout.AssertApart(buttons);
    }

    [Fact]
    public void A_second_copy_of_any_screen_destroys_itself()
    {
        var display = scene.Display;
        var popups = scene.Popups;
        var over = scene.Over;
        var high = scene.High;

        // Create hands back the screen that already exists. The extra object goes away with the
        // next step, so objects are counted by name only after it.
        Assert.Same(display, GamePlayUI.Create(scene.Dialogs));
        Assert.Same(popups, ScoreAndEffect.Create());
        Assert.Same(over, GameOver.Create(scene.Dialogs));
        Assert.Same(high, HighScore.Create(scene.Dialogs));
        scene.Host.Step();

        foreach (var name in new[] { "GamePlayUI", "ScoreAndEffect", "GameOver", "HighScore" })
            Assert.Single(Engine.Objects, o => o.Name == name);
    }
}
