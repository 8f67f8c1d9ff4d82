/*
 * Plays the game on a headless host with scripted web answers and adverts, and checks when adverts
 * load, show, block the game and lead to a continue. Loads are asked for in the first frames, so a
 * test runs those before it takes the latest advert of a format and finishes, fails or closes it
 * by hand. The results are then read from the game's static state, such as Data, Tweens and
 * SaveMe. The continue tests share one path: a video is loaded, the last move is played, and the
 * dialog opens or the game ends.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

public sealed class AdControllerTests
{
    /// <summary>
    /// The one complete answer: status 1 with both unit ids. The other answers in the test below
    /// each break one part of it.
    /// </summary>
    const string Ids = """{"status":1,"message":"ok","adm":{"banner":"srv-banner","interstitial":"srv-interstitial"}}""";

    [Theory]
    [InlineData(null, false)]
    [InlineData(Ids, true)]
    [InlineData("""{"status":1,"message":"no ids"}""", false)]
    [InlineData("""{"status":0,"adm":{"banner":"srv-banner","interstitial":"srv-interstitial"}}""", false)]
    [InlineData("""{"status":1,"adm":{"banner":"srv-banner"}}""", false)]
    [InlineData("<html>busy</html>", false)]
    public void At_start_the_service_names_the_ad_units_else_the_built_in_ones_serve(string? answer, bool fromService)
    {
        using var host = GameApp.Headless();
        var url = Data.LINK_SERVER_SCORE + "get_adm?bundle_game=com.vostrel.blocks";
        // The reply has to be in place before the first frames run, because the request goes out
        // in them.
        if (answer != null) host.Net.Reply(url, answer);
        host.RunFrames(2);

        Assert.Equal(url, host.Net.Sent[0].Url);
        // Sorted by format, the list proves one load of each kind whatever their order; that the
        // banner comes before the interstitial is checked separately below.
        var loads = host.Ads.Loads;
        // the video first (asked for at start so the first continue finds one), then banner, then interstitial
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded },
            loads.Select(a => a.Format).OrderBy(f => f).ToArray());
        // The service's ids count as a pair: an answer naming just the banner leaves the banner on
        // its built-in unit too.
        Assert.Equal(fromService ? "srv-banner" : "vostrel-banner", host.Ads.Latest(AdFormat.Banner)!.UnitId);
        Assert.Equal(fromService ? "srv-interstitial" : "vostrel-interstitial", host.Ads.Latest(AdFormat.Interstitial)!.UnitId);
        Assert.Equal("vostrel-rewarded", host.Ads.Latest(AdFormat.Rewarded)!.UnitId);
        Assert.True(loads.IndexOf(host.Ads.Latest(AdFormat.Banner)!) < loads.IndexOf(host.Ads.Latest(AdFormat.Interstitial)!));
        var request = host.Ads.Latest(AdFormat.Banner)!.Request;
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, request.TestDevices);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
        Assert.Same(AdRequest.Empty, host.Ads.Latest(AdFormat.Rewarded)!.Request);
    }

    [Fact]
    public void Offline_loads_fail_quietly_and_the_next_ask_starts_a_new_load()
    {
        using var host = GameApp.Headless();
        host.RunFrames(2);
        var first = host.Ads.Latest(AdFormat.Interstitial)!;
        first.FailLoading("offline");

        // The failed advert cannot be shown, so this ask destroys it and begins another load.
        AdController.ShowInterstitial();

        var second = host.Ads.Latest(AdFormat.Interstitial)!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, first.ShowCount);
    }

    [Fact]
    public void Two_asks_in_a_row_show_the_loaded_one_then_start_a_new_load_and_everything_stands_still_until_it_closes()
    {
        using var host = GameApp.Headless();
        host.RunFrames(2);
        var loaded = host.Ads.Latest(AdFormat.Interstitial)!;
        loaded.FinishLoading();

        AdController.ShowInterstitial();
        AdController.ShowInterstitial();

        Assert.Equal(1, loaded.ShowCount);
        Assert.True(Tweens.IsPaused);
        var next = host.Ads.Latest(AdFormat.Interstitial)!;
        Assert.NotSame(loaded, next);
        Assert.Equal(0, next.ShowCount);

        loaded.Close();

        Assert.False(Tweens.IsPaused);
        // The count covers the whole run, starting with the load made at start, so closing the
        // advert must leave a further one under way.
        Assert.Equal(3, host.Ads.LoadCount(AdFormat.Interstitial));
    }

    [Fact]
    public void The_time_modes_clock_stands_still_under_an_interstitial()
    {
        using var d = GameDriver.Start(9);
        var ad = d.Host.Ads.Latest(AdFormat.Interstitial)!;
        ad.FinishLoading();
        // Mode 9 is played against the clock. The value is kept before the advert opens, and five
        // seconds under it must leave it exactly equal.
        var left = TimeCount.instance!.countTimeLeft;

        AdController.ShowInterstitial();
        d.Host.RunSeconds(5f);
        Assert.Equal(left, TimeCount.instance.countTimeLeft);

        ad.Close();
        d.Host.RunSeconds(3.1f);
        Assert.True(TimeCount.instance.countTimeLeft < left, "the clock did not tick again after the advert");
    }

    [Fact]
    public void The_back_key_goes_no_further_while_an_advert_is_up()
    {
        using var host = GameApp.Headless();
        host.RunFrames(2);
        var ad = host.Ads.Latest(AdFormat.Interstitial)!;
        ad.FinishLoading();
        AdController.ShowInterstitial();

        // The same key is pressed on the same screen twice, once under the advert and once after
        // it. The second press quits, which shows that it was the advert that held back the first.
        host.Key(Keys.Back);
        host.Step();
        Assert.False(host.QuitRequested);

        ad.Close();
        host.Key(Keys.Back);
        host.Step();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void A_video_that_fails_to_load_is_asked_for_again_later_not_in_the_same_frame()
    {
        using var host = GameApp.Headless();
        host.RunFrames(2);
        host.Ads.Latest(AdFormat.Rewarded)!.FailLoading("no fill");

        Assert.Contains(Log.Entries, e => e.Message == "HandleRewardedAdFailedToLoad event received with message: no fill");
        host.Step();
        // One frame after the failure the count is still the one from the start; only when
        // RETRY_FIRST has passed does it reach two. Retrying at once would ask again every frame
        // while loads keep failing.
        Assert.Equal(1, host.Ads.LoadCount(AdFormat.Rewarded));
        host.RunSeconds(AdController.RETRY_FIRST);
        Assert.Equal(2, host.Ads.LoadCount(AdFormat.Rewarded));
    }

    [Fact]
    public void A_retry_never_replaces_a_video_that_loaded_meanwhile()
    {
        using var host = GameApp.Headless();
        host.RunFrames(2);
        host.Ads.Latest(AdFormat.Rewarded)!.FailLoading("no fill");
        // Asking by hand overtakes the retry that the failure left waiting, so a loaded video is
        // already there when the retry falls due.
        AdController.instance!.RequestVideo();
        var loaded = host.LoadVideo();

        // Runs a little past the moment of the retry, so that it has had its chance to replace the
        // video.
        host.RunSeconds(AdController.RETRY_FIRST + 0.1f);

        Assert.Same(loaded, host.Ads.Latest(AdFormat.Rewarded));
        Assert.True(AdController.IsLoadedReward());
    }

    [Fact]
    public void Switched_off_there_is_no_banner_no_interstitial_and_no_continue()
    {
        using var d = GameDriver.Start();
        // Here the switch goes off after the game has started. The second host below has it off
        // before its first frame, so there not even the loads at start may happen.
        AdController.isEnabled = false;
        d.SetUpLastMove();

        AdController.ShowInterstitial();
        d.PlayLastMove();

        Assert.False(AdController.IsLoadedReward());
        Assert.False(SaveMe.instance!.Frame.ActiveSelf);
        Assert.True(Data.isGameOver);
        using var off = GameApp.Headless();
        AdController.isEnabled = false;
        off.RunFrames(3);
        Assert.Empty(off.Ads.Loads);
    }
}

/// <summary>The continue: offered once per game when no piece fits and a video has loaded.</summary>
public sealed class ContinueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each begins with a fresh game whose continue is
    /// unused.
    /// </summary>
    readonly GameDriver d = GameDriver.Start();

    public void Dispose() => d.Dispose();

    static SaveMe Dialog => SaveMe.instance!;
    static bool DialogOpen => Dialog.Frame.ActiveSelf;

    /// <summary>
    /// Brings the game to the open continue dialog and returns the loaded video, so the caller
    /// decides how it ends. The video must be loaded before the last move, since without one the
    /// game is over at that move.
    /// </summary>
    ScriptedAd OfferContinue()
    {
        var video = d.Host.LoadVideo();
        d.SetUpLastMove();
        d.PlayLastMove();
        Assert.True(DialogOpen, "the continue dialog should open when no piece fits");
        Assert.Equal(PopupId.SaveMe, Data.idPopup);
        Assert.False(Data.isGameOver);
        d.Host.RunSeconds(0.5f);
        return video;
    }

    [Fact]
    public void A_video_watched_to_the_end_clears_a_square_and_play_goes_on_once_per_game()
    {
        var video = OfferContinue();
        var before = GameDriver.FilledCount();

        Dialog.ButtonOK();
        // The reward comes before the close, as in a video watched to its end. A close without it
        // ends the game, which the "closed early" case below covers.
        video.Reward();
        video.Close();
        d.Host.RunSeconds(2f);

        Assert.Equal(1, video.ShowCount);
        Assert.False(Data.isGameOver);
        // At least one and at most 25 filled cells go; cells of the square that were already empty
        // do not lower the count.
        Assert.InRange(GameDriver.FilledCount(), before - 25, before - 1);
        Assert.Contains(Log.Entries, e => e.Message == "HandleRewardedAdOpening event received");
        Assert.Contains(Log.Entries, e => e.Message == "HandleRewardedAdClosed event received");
        // the next video is on its way at once
        Assert.Equal(2, d.Host.Ads.LoadCount(AdFormat.Rewarded));

        // out of moves again in the same game: straight to the end
        d.Host.LoadVideo();
        // A new video is loaded and the board is full, so only the rule of one continue per game
        // can keep the dialog shut.
        GameDriver.FillWhere((_, _) => true);
        GameDriver.Manager.CheckAbilitiContinue();
        Assert.False(DialogOpen);
        Assert.True(Data.isGameOver);
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("back key")]
    [InlineData("fails to show")]
    [InlineData("closed early")]
    [InlineData("Down and Enter")]
    public void Without_the_whole_video_the_game_ends_out_of_moves(string how)
    {
        var video = OfferContinue();

        switch (how)
        {
            case "decline": Dialog.ButtonNoThank(); break;
            case "back key": d.Host.Key(Keys.Back); d.Host.Step(); break;
            // the dialog opens on its video button, so the first Down is the other one
            case "Down and Enter":
                d.Host.Key(Keys.Down);
                d.Host.Step();
                d.Host.Key(Keys.Enter);
                d.Host.Step();
                break;
            case "fails to show":
                // Must be set before the button is pressed, because the failure strikes as the
                // video is shown. No close follows, so the failure alone has to end the game.
                d.Host.Ads.ShowFailure = "renderer lost";
                Dialog.ButtonOK();
                break;
            case "closed early":
                Dialog.ButtonOK();
                video.Close();
                break;
        }

        Assert.True(Data.isGameOver);
        // The first caption is the one for running out of moves; ItemEndTests checks that a bomb
        // or the clock brings a different one.
        Assert.Same(MyResources.instance!.endsName[0], GameDriver.Manager.spriteEnd.Sprite);
        // The game counts as over before its screen appears, so the screen is waited for.
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        if (how == "fails to show")
            Assert.Contains(Log.Entries, e => e.Message == "HandleRewardedAdFailedToShow event received with message: renderer lost");
    }

    [Fact]
    public void Replay_offers_the_continue_again()
    {
        OfferContinue();
        Dialog.ButtonNoThank();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        d.CloseNewBest();
        GameOver.instance!.ReSetButton();
        d.Host.RunSeconds(2.2f);

        // The helper holds the assertions: it loads a new video and fails if the dialog does not
        // open a second time.
        OfferContinue();
    }

    [Fact]
    public void No_loaded_video_no_offer()
    {
        // No video is finished here, so the one asked for at start is still loading when the moves
        // run out.
        d.SetUpLastMove();
        d.PlayLastMove();

        Assert.False(DialogOpen);
        Assert.True(Data.isGameOver);
    }
}

/// <summary>A bomb or the clock end the game without a continue.</summary>
public sealed class ItemEndTests
{
    static bool DialogOpen => SaveMe.instance!.Frame.ActiveSelf;

    // Both items end the game through the controller's item end: the caption, a pause, the flow a second later.
    [Theory]
    [InlineData("bomb exploded")]
    [InlineData("time is up")]
    public void Not_offered_when_an_item_ends_the_game(string end)
    {
        using var game = GameDriver.Start(end == "bomb exploded" ? 11 : 9);
        // With a video ready, a closed dialog can only come from the way the game ended, not from
        // a lack of videos.
        game.Host.LoadVideo();
        if (end == "time is up")
        {
            // The board is full as well as the clock empty, so the game is also out of moves and
            // the continue would otherwise be due.
            GameDriver.Put(GameDriver.Now.FillWhere((_, _) => true).Score(10).Clock(0));
            TimeCount.instance!.StepTime();
        }
        else
        {
            // a bomb at 1 and a drop that clears nothing: the bomb goes off
            var open = new[] { (4, 0), (4, 1), (4, 2), (4, 4), (4, 5), (3, 4), (3, 5) };
            // Filling (4, 4) alone completes no line: with i = 4 there are still gaps at j = 0, 1,
            // 2 and 5, and with j = 4 there is one at i = 3.
            GameDriver.Put(GameDriver.Now.FillWhere((i, j) => !open.Contains((i, j))).Bomb(0, 0, 1).Score(10).Tray((0, 0), (12, 1), (13, 2)));
            game.Drag(GameDriver.Slot(0), 4, 4);
        }

        // Asks for the continue check directly after the item's end, then runs past the one-second
        // pause, so neither the check nor the delayed flow may open the dialog.
        GameDriver.Manager.CheckAbilitiContinue();
        game.Host.RunSeconds(1.1f);

        Assert.False(DialogOpen);
        Assert.False(GameDriver.Manager.isSaveMe);
        Assert.True(Data.isGameOver);
        Assert.NotSame(MyResources.instance!.endsName[0], GameDriver.Manager.spriteEnd.Sprite);
    }
}
