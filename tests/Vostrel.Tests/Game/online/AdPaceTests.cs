using Vostrel.Tests.Support;
using System.Globalization;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>
/// The game with its own house adverts, played by named steps; it records every full-window advert that opens
/// and closes each one as a player would (an interstitial at its close button, a video at its end or at once).
/// </summary>
public sealed class AdPace : IDisposable
{
    public readonly record struct Shown(AdFormat Format, float Opened, float Closed);

    public HeadlessHost Host { get; }
    public GameDriver Game { get; }
    public List<Shown> Adverts { get; } = new();
    public HouseAdNetwork Network => (HouseAdNetwork)AdController.instance!.Network;
    HouseAdViews Views => Network.Views;

    bool skipVideo, interstitialUp, videoUp;
    float openedAt;
    string step = "";
    readonly List<string> trace = new();

    /// <param name="houseAds">The service's answer, or null for the adverts and pace the game carries (offline).</param>
    public AdPace(string? houseAds, int mode = 8, int seed = 1, bool inMenu = false)
    {
        Host = new HeadlessHost(new HostOptions { ResetStatics = GameApp.ResetStatics, Boot = GameApp.Boot, Seed = seed });
        // the game's own network instead of the host's scripted one
        AdNetwork.Use(null);
        if (houseAds != null) Host.Net.ReplyAlways(Data.LINK_SERVER_SCORE + "house_ads", houseAds);
        Host.Net.ReplyAlways(Data.LINK_SERVER_SCORE + Data.CHILD_ROOT,
            """{"score":0,"current_position":1,"avt":0,"pre_player":[],"around_player":[]}""");
        GameApp.Start(inMenu ? GameApp.MenuScene : GameApp.GamePlayScene, mode);
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        Game = new GameDriver(Host);
        if (inMenu) Run(2f);
        else Game.WaitForPlay();
    }

    public static string Pace(float grace, float interval, float quiet) => TestJson.Serialize(new
    {
        status = 1,
        interstitial_interval = interval,
        interstitial_grace = grace,
        rewarded_seconds = 6,
        rewarded_quiet = quiet,
        creatives = HouseAdNetwork.BuiltIn.creatives!.Select(c => new { c.id, c.format, c.mode, c.title, c.text }),
    });

    public void Dispose() => Host.Dispose();

    /// <summary>Runs the steps, separated by spaces; each step that opened an interstitial is marked with "!".</summary>
    public string Play(string steps)
    {
        trace.Clear();
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(s);
        return string.Join(" ", trace);
    }

    public void Do(string name)
    {
        step = name;
        trace.Add(name);
        var colon = name.IndexOf(':');
        var verb = colon < 0 ? name : name[..colon];
        switch (verb)
        {
            case "play": Run(float.Parse(name[(colon + 1)..], CultureInfo.InvariantCulture)); break;
            case "end": End(accept: false); break;
            case "watch": End(accept: true); break;
            case "skip":
                skipVideo = true;
                End(accept: true);
                skipVideo = false;
                break;
            case "replay":
                Assert.True(GameDriver.GameOverScreenOpen, "replay needs the game-over screen");
                GameOver.instance!.ReSetButton();
                Run(3.5f);
                break;
            case "home":
                GameOver.instance!.HomeButton();
                Run(2.5f);
                Assert.Equal(GameApp.MenuScene, Engine.ActiveScene);
                break;
            case "menu":
                ScreenKit.BackToMenu();
                Run(2.5f);
                break;
            case "mode":
                Menu().ModeClick(TypeGame.Classic8);
                RunUntil(() => Manager.instance is { isGameLoaded: true }, 10f);
                Run(0.6f);
                break;
            case "away":
                Host.SetFocus(false);
                Run(1f);
                Host.SetFocus(true);
                Run(1f);
                break;
            case "rank":
                DataServer.Request(RequestAction.ShowLeaderBoard);
                Run(1f);
                LeaderBoard.instance!.Hide();
                Run(0.5f);
                break;
            default: throw new ArgumentException("no step " + name);
        }
    }

    static Vostrel.Game.Screens.Menu Menu()
    {
        foreach (var o in Engine.Objects)
            if (o.IsAlive && o.GetComponent<Vostrel.Game.Screens.Menu>() is { } m) return m;
        throw new InvalidOperationException("no menu");
    }

    /// <summary>
    /// The game ends for want of moves: the continue is declined or taken (its video watched or skipped); a game
    /// that goes on after a watched video stands in play, otherwise the result has been shown and counted up.
    /// </summary>
    void End(bool accept)
    {
        // a game that went on after a video still holds its last drop
        GameDriver.Put(new Position(GameDriver.Manager.model.Mode).Tray(GameDriver.Manager.model.Tray).Score(GameDriver.Manager.score));
        Game.SetUpLastMove();
        Game.PlayLastMove();
        RunUntil(() => GameDriver.GameOverScreenOpen || Data.idPopup == PopupId.SaveMe, 8f);
        if (Data.idPopup == PopupId.SaveMe)
        {
            if (accept) SaveMe.instance!.ButtonOK();
            else SaveMe.instance!.ButtonNoThank();
        }
        RunUntil(() => GameDriver.GameOverScreenOpen || !Data.isPauseGame && !videoUp && accept, 12f);
        if (!GameDriver.GameOverScreenOpen)
        {
            // the reward's square shakes, then clears
            Run(3f);
            return;
        }
        Game.CloseNewBest();
        // the count-up of the result
        Run(2.5f);
    }

    void RunUntil(Func<bool> done, float most)
    {
        var until = Host.Time + most;
        while (!done())
        {
            // the report is built only on failure: in the menu there is no game to describe
            if (Host.Time >= until)
                Assert.Fail($"step {step} did not finish in {most} s (game time {Host.Time:0.00}; popup {Data.idPopup}, paused {Data.isPauseGame}, over {Data.isGameOver}, effect {Data.isPlayEffect}, fit {(Manager.instance == null ? "-" : GameDriver.FirstFit()?.i + "," + GameDriver.FirstFit()?.j)} tray {Manager.instance?.blocks.Count}, tweens paused {Tweens.IsPaused}, shadow {SaveMe.instance?.imageShadow.Enabled})");
            Frame();
        }
    }

    public void Run(float seconds)
    {
        var until = Host.Time + seconds;
        while (Host.Time < until - 1e-4f) Frame();
    }

    void Frame()
    {
        Host.Step();
        var views = Views;
        if (views.InterstitialOpen != interstitialUp)
        {
            interstitialUp = views.InterstitialOpen;
            if (interstitialUp)
            {
                openedAt = Host.Time;
                if (!trace[^1].EndsWith('!')) trace[^1] += "!";
            }
            else Adverts.Add(new Shown(AdFormat.Interstitial, openedAt, Host.Time));
        }
        if (views.RewardedOpen != videoUp)
        {
            videoUp = views.RewardedOpen;
            if (videoUp) openedAt = Host.Time;
            else Adverts.Add(new Shown(AdFormat.Rewarded, openedAt, Host.Time));
        }
        if (interstitialUp && views.closeButton.Object.ActiveSelf) views.closeButton.Click();
        if (videoUp && skipVideo) views.SkipRewarded();
    }
}

public sealed class AdPaceTests
{
    // a short pace, so each case plays minutes rather than hours
    static readonly string Short = AdPace.Pace(grace: 30, interval: 60, quiet: 120);

    [Theory]
    // nothing in the run's first minutes
    [InlineData("end replay end replay")]
    // never between a game's end and its result: the advert waits for the way to the next game
    [InlineData("play:30 end replay! end replay end replay play:60 end replay!")]
    [InlineData("play:30 end home! mode")]
    // coming back to the window never shows one, and what it asked for is not kept for later
    [InlineData("play:30 away away away away menu mode")]
    // a watched video buys a longer quiet than any other advert
    [InlineData("play:30 watch end replay play:70 end replay play:60 end replay!")]
    // a skipped one still was an advert: none right after it
    [InlineData("play:30 skip replay play:60 end replay!")]
    // the leaderboard's fifth opening does not interrupt it: its advert comes when the player moves on
    [InlineData("play:30 rank rank rank rank rank menu! mode")]
    public void An_interstitial_comes_only_between_games_and_at_the_pace_of_the_service(string steps)
    {
        using var pace = new AdPace(Short);
        Assert.Equal(steps, pace.Play(steps.Replace("!", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_player_who_turns_adverts_off_sees_no_banner_and_no_interstitial_after_a_restart_too()
    {
        using var pace = new AdPace(Short);
        Assert.True(pace.Network.Views.BannerShown);
        Setting.instance!.AdvertsButton();
        pace.Run(0.1f);

        Assert.False(pace.Network.Views.BannerShown);
        Assert.False(PreferencesStore.GetBool(Data.KEY_ADVERTS, true));
        Assert.Equal("play:30 end replay end replay menu mode play:60 end home",
            pace.Play("play:30 end replay end replay menu mode play:60 end home"));
        Assert.False(pace.Network.Views.BannerShown);
        Assert.Empty(pace.Adverts);

        Setting.instance!.AdvertsButton();
        pace.Run(0.1f);
        Assert.True(pace.Network.Views.BannerShown);
    }

    /// <summary>
    /// An hour of short games with the pace the game carries: ends with and without a continue, videos watched and
    /// skipped, leaderboard openings, trips to the menu and away from the window, as a player would.
    /// </summary>
    [Fact]
    public void An_hour_of_short_games_brings_at_most_one_interstitial_per_five_minutes_and_never_two_adverts_in_a_row()
    {
        using var pace = new AdPace(null, seed: 7);
        var rounds = new[]
        {
            "play:70 end replay", "play:40 watch play:30 end replay", "play:90 end rank replay",
            "play:50 away end replay", "play:60 skip replay", "play:80 end home mode",
            "play:45 end rank rank replay", "play:100 away end replay",
        };
        for (int k = 0; pace.Host.Time < 3600f; k++) pace.Play(rounds[k % rounds.Length]);

        var interstitials = pace.Adverts.Where(a => a.Format == AdFormat.Interstitial).ToList();
        var watched = pace.Adverts.Where(a => a.Format == AdFormat.Rewarded && a.Closed - a.Opened >= HouseAdNetwork.REWARDED_SECONDS - 0.1f).ToList();
        var shown = string.Join(", ", pace.Adverts.Select(a => $"{a.Format} {a.Opened:0}-{a.Closed:0}"));
        // the pace does let adverts through
        Assert.True(interstitials.Count >= 5, shown);
        Assert.NotEmpty(watched);
        Assert.True(interstitials[0].Opened >= HouseAdNetwork.INTERSTITIAL_GRACE, shown);
        for (int i = 1; i < interstitials.Count; i++)
            Assert.True(interstitials[i].Opened - interstitials[i - 1].Opened >= 300f, shown);
        foreach (var i in interstitials)
            Assert.DoesNotContain(watched, v => v.Closed <= i.Opened && i.Opened - v.Closed < HouseAdNetwork.REWARDED_QUIET);
        // between any two full-window adverts there is play (the player chose each video, at the end of a game)
        var all = pace.Adverts.OrderBy(a => a.Opened).ToList();
        Assert.Contains(all, a => a.Format == AdFormat.Rewarded);
        for (int i = 1; i < all.Count; i++)
            Assert.True(all[i].Opened - all[i - 1].Closed >= 30f,
                $"{all[i - 1].Format} closed at {all[i - 1].Closed:0} s, {all[i].Format} opened at {all[i].Opened:0} s");
    }
}

/// <summary>A house advert leads to the mode it promotes.</summary>
public sealed class HouseAdLinkTests
{
    static TypeGame BannerMode(AdPace pace) => (TypeGame)((HouseAd)AdController.instance!.bannerView!).Creative!.mode;

    static void TapBanner(AdPace pace)
    {
        var box = BannerLayoutTests.OnScreen(pace.Network.Views.banner);
        pace.Host.Tap(new System.Numerics.Vector2((box.Left + box.Right) / 2, (box.Top + box.Bottom) / 2));
        pace.Run(0.1f);
    }

    /// <summary>Waits for a game scene other than the one there is now to load its game.</summary>
    static void WaitForGame(AdPace pace, TypeGame mode)
    {
        var before = Manager.instance;
        for (int k = 0; k < 600 && !(Manager.instance != before && Manager.instance is { isGameLoaded: true }); k++) pace.Host.Step();
        Assert.Equal(GameApp.GamePlayScene, Engine.ActiveScene);
        Assert.Equal(mode, Data.idTypeGame);
    }

    [Fact]
    public void A_press_on_the_banner_in_the_menu_starts_its_mode()
    {
        using var pace = new AdPace(null, inMenu: true);
        var mode = BannerMode(pace);
        TapBanner(pace);
        WaitForGame(pace, mode);
    }

    [Fact]
    public void In_play_the_banner_takes_no_touch_and_after_a_game_it_offers_its_mode()
    {
        using var pace = new AdPace(null, mode: 8);
        var mode = BannerMode(pace);
        TapBanner(pace);
        Assert.False(pace.Network.Views.OfferOpen);
        Assert.Equal(TypeGame.Classic8, Data.idTypeGame);

        pace.Do("end");
        TapBanner(pace);
        var views = pace.Network.Views;
        Assert.True(views.OfferOpen);
        Assert.Equal(mode, views.offered);
        // not now: back to the result, as it was
        views.offerLater.Click();
        pace.Run(0.5f);
        Assert.False(views.OfferOpen);
        Assert.True(GameDriver.GameOverScreenOpen);

        TapBanner(pace);
        views.offerPlay.Click();
        WaitForGame(pace, mode);
    }

    [Fact]
    public void The_interstitials_play_button_starts_its_mode_from_the_menu()
    {
        using var pace = new AdPace(AdPace.Pace(grace: 0, interval: 0, quiet: 0));
        pace.Do("end");
        GameOver.instance!.HomeButton();
        for (int k = 0; k < 300 && !pace.Network.Views.InterstitialOpen; k++) pace.Host.Step();
        var views = pace.Network.Views;
        Assert.True(views.InterstitialOpen);
        Assert.Equal(GameApp.MenuScene, Engine.ActiveScene);
        var mode = (TypeGame)((HouseAd)AdController.instance!.interstitial!).Creative!.mode;

        views.playButton.Click();
        Assert.False(views.InterstitialOpen);
        WaitForGame(pace, mode);
    }
}
