using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Online;

/// <summary>
/// The game's own advertising network: adverts for its modes, drawn by the game, from the house-advert service
/// or, offline, from the ones it carries. The pace of interstitials is decided here, whatever the game asks: an
/// ask is only remembered, and shown at the next break (a scene change, or a new game after a game's end), never
/// in a run's first minutes, never within an interval of the last full-window advert closing, and not for a longer
/// quiet time after a video watched to its end. An ask made while coming back to the window is dropped.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>
    /// Seconds, on the unscaled clock. A bomb or time game lasts one or two minutes, so the interval is what holds
    /// interstitials to one per five minutes; the grace lets a new player settle in; a watched video bought quiet.
    /// </summary>
    public const float INTERSTITIAL_INTERVAL = 300f, INTERSTITIAL_GRACE = 240f, REWARDED_SECONDS = 6f, REWARDED_QUIET = 480f;

    readonly SceneObject owner;
    readonly float runStart;
    float lastFullWindow = float.NegativeInfinity, lastWatched = float.NegativeInfinity;
    HouseAd? owed;
    readonly Pacer pacer;
    readonly List<HouseAd> waiting = new();
    HouseAds? answer;
    bool answerFromService, fetching;
    readonly int[] nextCreative = new int[3];
    HouseAdViews? views;

    /// <param name="owner">Lives for the whole run: the adverts' deliveries and views hang on it.</param>
    public HouseAdNetwork(SceneObject owner)
    {
        this.owner = owner;
        runStart = Clock.UnscaledTime;
        pacer = owner.AddComponent<Pacer>();
        pacer.network = this;
    }

    public HouseAds Settings => answer ?? BuiltIn;

    Ad IAdNetwork.Load(AdFormat format, string unitId, AdRequest request)
    {
        var ad = new HouseAd(this, format, unitId);
        waiting.Add(ad);
        // the service is asked again until it has answered once; meanwhile the carried adverts serve
        if (!answerFromService) Fetch();
        if (!fetching) Scheduler.After(0f, ResolveWaiting, owner, unscaled: true);
        return ad;
    }

    void Fetch()
    {
        if (fetching) return;
        fetching = true;
        var url = Data.LINK_SERVER_SCORE + "house_ads?bundle_game=" + Uri.EscapeDataString(Device.PackageIdentifier);
        Http.Get(url, answer => Answered(answer.Ok ? answer.Text : null));
    }

    void Answered(string? text)
    {
        fetching = false;
        var read = text == null ? null : Read(text);
        if (read != null)
        {
            answer = read;
            answerFromService = true;
        }
        else answer ??= BuiltIn;
        ResolveWaiting();
    }

    static HouseAds? Read(string text)
    {
        try
        {
            var ads = JsonRecords.FromJson(text, GameJson.Default.HouseAds);
            if (ads is not { status: 1, creatives: { } list }) return null;
            list.RemoveAll(static c => c == null || !IsMode(c.mode) || ParseFormat(c.format) == null);
            return ads.Checked();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool IsMode(int mode) => mode is 8 or 9 or 10 or 11;

    static AdFormat? ParseFormat(string? format) => format switch
    {
        "banner" => AdFormat.Banner,
        "interstitial" => AdFormat.Interstitial,
        "rewarded" => AdFormat.Rewarded,
        _ => null,
    };

    void ResolveWaiting()
    {
        if (fetching) return;
        var ready = waiting.ToArray();
        waiting.Clear();
        foreach (var ad in ready)
        {
            if (ad.IsDestroyed) continue;
            var creative = NextCreative(ad.Format);
            if (creative == null) ad.Fail("no house advert of this format");
            else ad.Fill(creative);
        }
    }

    /// <summary>
    /// An advert picked before a game may name the mode just played by the time it shows: it leads to another
    /// one when the format has one.
    /// </summary>
    void Freshen(HouseAd ad)
    {
        if (ad.Creative is not { } c || c.mode != (int)Data.idTypeGame) return;
        if (NextCreative(ad.Format) is { } other && other.mode != c.mode) ad.Refill(other);
    }

    // the adverts of a format take turns; one for the mode being played only when the format has no other
    HouseCreative? NextCreative(AdFormat format)
    {
        var list = Settings.creatives;
        if (list == null || list.Count == 0) return null;
        int k = (int)format;
        var playing = (int)Data.idTypeGame;
        for (int pass = 0; pass < 2; pass++)
            for (int step = 0; step < list.Count; step++)
            {
                var c = list[(nextCreative[k] + step) % list.Count];
                if (ParseFormat(c.format) != format || (pass == 0 && c.mode == playing)) continue;
                nextCreative[k] = (nextCreative[k] + step + 1) % list.Count;
                return c;
            }
        return null;
    }

    /// <summary>
    /// Whether an interstitial may be shown now: past the run's grace, an interval after the last full-window advert
    /// closed, and the quiet time after a watched video.
    /// </summary>
    public bool InterstitialAllowed()
    {
        var now = Clock.UnscaledTime;
        var s = Settings;
        return now - runStart >= s.interstitial_grace && now - lastFullWindow >= s.interstitial_interval
            && now - lastWatched >= s.rewarded_quiet;
    }

    /// <summary>An interstitial asked for and waiting for the next break.</summary>
    public bool HasOwed => owed is { IsDestroyed: false };

    void Ask(HouseAd ad)
    {
        // coming back to the window is no moment for an advert
        if (pacer.Returning) return;
        owed = ad;
    }

    /// <summary>The player is between games: the advert asked for last shows if the pace allows it, else it is dropped.</summary>
    void Break()
    {
        var ad = owed;
        owed = null;
        if (ad == null || ad.IsDestroyed || !ad.IsLoaded || ad.IsShowing || Showing || !InterstitialAllowed()) return;
        Freshen(ad);
        Views.ShowInterstitial(ad);
    }

    bool Showing => views != null && (views.InterstitialOpen || views.RewardedOpen);

    /// <summary>A full-window advert closed; <paramref name="watched"/> when a video ran to its end.</summary>
    internal void FullWindowClosed(bool watched)
    {
        lastFullWindow = Clock.UnscaledTime;
        if (watched) lastWatched = lastFullWindow;
    }

    /// <summary>Watches for the breaks between games and for the window coming back.</summary>
    sealed class Pacer : Component
    {
        internal HouseAdNetwork network = null!;
        // an object of the current scene: gone once another scene (or the same one again) has loaded
        SceneObject? sceneMark;
        bool wasOver, away;
        long returnedFrame = -1;

        /// <summary>The window is away, or came back in this frame.</summary>
        internal bool Returning => away || returnedFrame == Clock.FrameCount;

        protected override void OnPause(bool paused)
        {
            away = paused;
            if (!paused) returnedFrame = Clock.FrameCount;
        }

        protected override void OnFrame()
        {
            var inGame = Alive(Manager.instance);
            var over = inGame && Data.isGameOver;
            bool isBreak = sceneMark is { IsAlive: false } || wasOver && !over && inGame;
            if (sceneMark is not { IsAlive: true }) sceneMark = new SceneObject("SceneMark");
            wasOver = over;
            if (isBreak) network.Break();
        }
    }

    /// <summary>The adverts on screen, made the first time one shows.</summary>
    public HouseAdViews Views => views ??= HouseAdViews.Create(owner);

    internal void Show(HouseAd ad)
    {
        Freshen(ad);
        switch (ad.Format)
        {
            case AdFormat.Banner:
                Views.ShowBanner(ad);
                break;
            case AdFormat.Interstitial:
                Ask(ad);
                break;
            case AdFormat.Rewarded:
                Views.ShowRewarded(ad, Settings.rewarded_seconds);
                break;
        }
    }

    /// <summary>Hides the banner's picture, or shows it again when a banner is up.</summary>
    public void BannerDrawn(bool shown) => views?.DrawBanner(shown);

    /// <summary>The back key while a full-window advert is up; false when none is.</summary>
    public bool BackKey() => views != null && views.BackKey();

    internal void Hide(HouseAd ad)
    {
        if (views != null) views.Hide(ad);
    }

    /// <summary>The adverts the game carries for when its service cannot be reached.</summary>
    public static HouseAds BuiltIn => new()
    {
        status = 1,
        creatives =
        [
            new() { id = "bomb", format = "banner", mode = 11, title = "BOMB MODE", text = "Clear the bombs before they blow!" },
            new() { id = "time", format = "banner", mode = 9, title = "TIME MODE", text = "Beat the clock, grab extra seconds" },
            new() { id = "big", format = "banner", mode = 10, title = "10 x 10", text = "More room, bigger combos" },
            new() { id = "bomb", format = "interstitial", mode = 11, title = "BOMB MODE", text = "Every drop ticks the bombs down. Clear them in time!" },
            new() { id = "time", format = "interstitial", mode = 9, title = "TIME MODE", text = "Two minutes on the clock. Bonus jewels buy you more." },
            new() { id = "big", format = "interstitial", mode = 10, title = "10 x 10", text = "A wider board for longer games and bigger combos." },
            new() { id = "classic", format = "rewarded", mode = 8, title = "KEEP PLAYING", text = "Your board gets a fresh square" },
        ],
    };
}

/// <summary>A house advert: one creative, shown once (a banner until hidden).</summary>
public sealed class HouseAd : Ad
{
    readonly HouseAdNetwork network;

    internal HouseAd(HouseAdNetwork network, AdFormat format, string unitId) : base(format, unitId) => this.network = network;

    public HouseCreative? Creative { get; private set; }

    internal void Fill(HouseCreative creative)
    {
        Creative = creative;
        RaiseLoaded();
        // a banner goes up as soon as it has loaded
        if (Format == AdFormat.Banner) Show();
    }

    /// <summary>Another creative of the same format, in place of the one loaded.</summary>
    internal void Refill(HouseCreative creative) => Creative = creative;

    internal void Fail(string message) => RaiseFailedToLoad(message);

    public override void Show()
    {
        if (IsDestroyed || Creative == null) return;
        if (Format != AdFormat.Banner && !IsLoaded) return;
        if (Format == AdFormat.Banner && IsShowing) return;
        network.Show(this);
    }

    public override void Hide() => network.Hide(this);

    protected override void OnDestroyed() => network.Hide(this);

    bool watched;

    internal void Opened() => RaiseOpening();

    internal void Finished()
    {
        watched = true;
        RaiseRewarded();
    }

    internal void Ended()
    {
        if (Format != AdFormat.Banner && IsShowing) network.FullWindowClosed(watched);
        RaiseClosed();
    }
}
