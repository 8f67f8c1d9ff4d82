/*
 * Exercises the house advert network on a headless host, with the service's answer either canned
 * or absent. Start queues the answer and builds the network, Load asks for an advert and runs the
 * frames in which it arrives, and the tests then drive Show, scene changes, the back key and time.
 * They read the outcome from the adverts' events, the network's Settings and its Views. Start must
 * come first in each test, since the network is null until then.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Game.Online;

/// <summary>The game's own advert network on a bare host: its service answer or the adverts it carries, its capping and its views.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    readonly HeadlessHost host = GameApp.Headless();
    HouseAdNetwork network = null!;
    IAdNetwork Net => network;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The creatives are spliced into the array as raw JSON, so an empty string gives a valid
    /// answer with no adverts. With two dollar signs only double braces are filled in; single ones
    /// stay literal.
    /// </summary>
    static string Answer(float grace, float interval, float seconds, string creatives) =>
        $$"""{"status":1,"interstitial_interval":{{interval}},"interstitial_grace":{{grace}},"rewarded_seconds":{{seconds}},"creatives":[{{creatives}}]}""";

    /// <summary>
    /// One advert for each format, so it is known beforehand which one a load must yield.
    /// </summary>
    const string All = """
        {"id":"bomb","format":"banner","mode":11,"title":"BOMB MODE","text":"Tick, tick"},
        {"id":"time","format":"interstitial","mode":9,"title":"TIME MODE","text":"Beat the clock"},
        {"id":"big","format":"rewarded","mode":10,"title":"10 X 10","text":"Room to breathe"}
        """;

    /// <summary>
    /// A null answer leaves the service silent, which is the offline case. The owner is kept across
    /// scene loads because several tests change the scene while an advert is waiting or open.
    /// </summary>
    void Start(string? answer)
    {
        var url = Data.LINK_SERVER_SCORE + "house_ads?bundle_game=com.vostrel.blocks";
        if (answer != null) host.Net.ReplyAlways(url, answer);
        var owner = new SceneObject("Owner");
        owner.KeepOnLoad();
        network = new HouseAdNetwork(owner);
    }

    Ad Load(AdFormat format)
    {
        var ad = Net.Load(format, "unit", AdRequest.Empty);
        host.RunFrames(2);
        return ad;
    }

    [Fact]
    public void Offline_the_carried_adverts_serve_every_format_and_the_banner_goes_up_at_once()
    {
        Start(null);

        var banner = Load(AdFormat.Banner);
        var interstitial = Load(AdFormat.Interstitial);
        var video = Load(AdFormat.Rewarded);

        Assert.True(banner.IsLoaded && interstitial.IsLoaded && video.IsLoaded);
        Assert.True(banner.IsShowing);
        Assert.True(network.Views.BannerShown);
        // With no answer to read, the settings are the built-in ones.
        Assert.Equal(HouseAdNetwork.INTERSTITIAL_GRACE, network.Settings.interstitial_grace);
        // a service that answers later is asked again
        Assert.Equal(3, host.Net.Sent.Count(s => s.Url.Contains("house_ads", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An advert loaded early stays unless it leads to the mode just played: after Bomb the loaded
    /// 11 gives way to 9, while after Time or Classic10 the 11 can stand.
    /// </summary>
    [Theory]
    [InlineData(TypeGame.Bomb, 9)]
    [InlineData(TypeGame.Time, 11)]
    [InlineData(TypeGame.Classic10, 11)]
    public void An_advert_loaded_before_a_game_leads_to_another_mode_than_the_one_just_played(TypeGame played, int shownMode)
    {
        Start(Answer(0, 30, 6, """
            {"id":"bomb","format":"interstitial","mode":11,"title":"BOMB MODE","text":"Tick"},
            {"id":"time","format":"interstitial","mode":9,"title":"TIME MODE","text":"Clock"},
            {"id":"bombb","format":"banner","mode":11,"title":"BOMB MODE","text":"Tick"},
            {"id":"timeb","format":"banner","mode":9,"title":"TIME MODE","text":"Clock"}
            """));
        // loaded in the menu, before any game: the first of each format
        var interstitial = (HouseAd)Load(AdFormat.Interstitial);
        Assert.Equal(11, interstitial.Creative!.mode);

        // a game of the mode, then the break after it
        Data.idTypeGame = played;
        var banner = (HouseAd)Load(AdFormat.Banner);
        interstitial.Show();
        // Show alone opens nothing; this scene change is the break at which the interstitial
        // appears.
        Engine.LoadScene(GameApp.MenuScene);
        host.RunFrames(2);
        Assert.True(network.Views.InterstitialOpen);
        // Creative is read anew after the advert has opened, since it may differ from the one seen
        // at loading.
        Assert.Equal(shownMode, interstitial.Creative!.mode);
        Assert.NotEqual((int)played, banner.Creative!.mode);
    }

    [Fact]
    public void A_service_with_nothing_to_give_leaves_every_advert_unloaded()
    {
        Start(Answer(0, 0, 6, ""));
        string? failure = null;
        var video = Net.Load(AdFormat.Rewarded, "unit", AdRequest.Empty);
        // Subscribing after Load still catches the failure, because it is reported in a later
        // frame and not during the call.
        video.FailedToLoad += m => failure = m;
        host.RunFrames(2);

        Assert.False(video.IsLoaded);
        Assert.False(Load(AdFormat.Interstitial).IsLoaded);
        Assert.Equal("no house advert of this format", failure);
    }

    [Fact]
    public void An_asked_interstitial_waits_for_the_next_break_and_closes_only_after_a_wait()
    {
        Start(Answer(0, 30, 6, All));
        var first = Load(AdFormat.Interstitial);
        bool closed = false;
        first.Closed += () => closed = true;

        // Only leaves the interstitial owed: it is not showing, and HasOwed stays true until a
        // break comes.
        first.Show();
        host.RunFrames(2);
        Assert.False(first.IsShowing);
        Assert.True(network.HasOwed);
        // a scene change is a break
        Engine.LoadScene(GameApp.MenuScene);
        host.RunFrames(2);
        var views = network.Views;
        Assert.True(views.InterstitialOpen);
        Assert.False(views.closeButton.Object.ActiveSelf);
        // the back key waits for the close button like a finger must
        Assert.True(network.BackKey());
        Assert.True(views.InterstitialOpen);
        // The extra 0.05 seconds carries the clock past the wait, so the check does not hang on
        // the exact frame.
        host.RunSeconds(HouseAdViews.CLOSE_WAIT + 0.05f);
        Assert.True(views.closeButton.Object.ActiveSelf);
        Assert.True(network.BackKey());
        Assert.True(closed);
        Assert.False(network.BackKey());
        Assert.False(views.InterstitialOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_counts_down_and_rewards_only_when_it_ran_to_the_end(bool skip)
    {
        Start(Answer(0, 0, 4, All));
        var video = Load(AdFormat.Rewarded);
        var events = new List<string>();
        video.Rewarded += () => events.Add("reward");
        video.Closed += () => events.Add("closed");

        video.Show();
        var views = network.Views;
        Assert.True(views.RewardedOpen);
        Assert.Equal("4", views.countdown.Text);
        host.RunSeconds(1.5f);
        // After 1.5 of the 4 seconds 2.5 are left and the text says 3, so the countdown rounds up.
        Assert.Equal("3", views.countdown.Text);
        if (skip) views.SkipRewarded();
        // Brings the total to 4.5 seconds, past the end of the video. In the skipped case this
        // also shows that no reward comes late.
        host.RunSeconds(3f);

        // The order counts: the reward must be given before the advert reports that it closed.
        Assert.Equal(skip ? new[] { "closed" } : new[] { "reward", "closed" }, events);
        Assert.False(views.RewardedOpen);
    }

    /// <summary>
    /// Puts the tested value under the field's real name and moves the old one to an unused name:
    /// "rewarded_seconds":4 becomes "rewarded_seconds":0,"was_rewarded_seconds":4. Working on the
    /// text allows numbers such as 1e39 that no float can hold.
    /// </summary>
    static string AnswerWith(string field, string value) =>
        Answer(10, 30, 4, All).Replace($"\"{field}\":", $"\"{field}\":{value},\"was_{field}\":");

    /// <summary>
    /// The limits differ by field: 0 is refused as the length of a video but accepted as an
    /// interval. 1e39 lies beyond the largest float, about 3.4e38, and must not end up as an
    /// endless wait.
    /// </summary>
    [Theory]
    [InlineData("rewarded_seconds", "1e39", HouseAdNetwork.REWARDED_SECONDS)]
    [InlineData("rewarded_seconds", "-1e39", HouseAdNetwork.REWARDED_SECONDS)]
    [InlineData("rewarded_seconds", "0", HouseAdNetwork.REWARDED_SECONDS)]
    [InlineData("rewarded_seconds", "100000", HouseAdNetwork.REWARDED_SECONDS)]
    [InlineData("rewarded_seconds", "8", 8f)]
    [InlineData("interstitial_interval", "1e39", HouseAdNetwork.INTERSTITIAL_INTERVAL)]
    [InlineData("interstitial_interval", "-30", HouseAdNetwork.INTERSTITIAL_INTERVAL)]
    [InlineData("interstitial_interval", "0", 0f)]
    [InlineData("interstitial_grace", "1e39", HouseAdNetwork.INTERSTITIAL_GRACE)]
    [InlineData("interstitial_grace", "86400", HouseAdNetwork.INTERSTITIAL_GRACE)]
    [InlineData("interstitial_grace", "-1", HouseAdNetwork.INTERSTITIAL_GRACE)]
    [InlineData("interstitial_grace", "600", 600f)]
    public void A_capping_value_out_of_range_is_the_built_in_one_and_logged(string field, string value, float used)
    {
        // Emptied first, so a warning found below can only come from this answer.
        Log.Clear();
        Start(AnswerWith(field, value));
        Load(AdFormat.Banner);

        var s = network.Settings;
        var read = field switch
        {
            "rewarded_seconds" => s.rewarded_seconds,
            "interstitial_interval" => s.interstitial_interval,
            _ => s.interstitial_grace,
        };
        Assert.Equal(used, read);
        // the rest of the answer still serves
        Assert.Equal(3, s.creatives!.Count);
        // A warning is expected exactly when the value used differs from the value sent: 8 is used
        // as 8 and logs nothing, while 100000 is replaced and must be logged. 1e39 parses to
        // infinity, which equals no built-in value.
        var mended = used != float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(mended, Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(field)));
    }

    [Fact]
    public void A_video_the_service_makes_endless_ends_after_the_built_in_wait_with_its_reward()
    {
        Start(AnswerWith("rewarded_seconds", "1e39"));
        var video = Load(AdFormat.Rewarded);
        var events = new List<string>();
        video.Rewarded += () => events.Add("reward");
        video.Closed += () => events.Add("closed");

        video.Show();
        Assert.Equal(((int)HouseAdNetwork.REWARDED_SECONDS).ToString(), network.Views.countdown.Text);
        // One second more than the built-in length, enough for the video to run out by itself.
        host.RunSeconds(HouseAdNetwork.REWARDED_SECONDS + 1f);

        Assert.Equal(["reward", "closed"], events);
        Assert.False(network.Views.RewardedOpen);
    }
}
