/*
 * Shows house adverts on three views built once, hidden, and refilled for each advert.
 * HouseAdNetwork chooses the advert and the moment, then calls ShowBanner, ShowInterstitial or
 * ShowRewarded; each fills its view, keeps the HouseAd in a field and raises its opening. While
 * that field is set, OnFrame runs the countdowns. Closing clears the field first and then calls
 * Ended, through which a full-window advert tells the network when it closed. A press on the
 * banner or on the play button goes through Promote, which starts the mode from the menu or opens
 * the offer panel in the game scene.
 */
using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Online;

/// <summary>
/// What the house adverts look like: a banner strip at the bottom of the window, a full-window interstitial
/// whose close button comes after a short wait, and a rewarded promotion that counts down and pays only at its end.
/// Each promotes a mode and leads to it: a press on the banner (between games only, never in play) or on the
/// interstitial's play button starts that mode from the menu, and after a game offers it first.
/// Lives on its own canvas above everything, for the whole run.
/// </summary>
public sealed class HouseAdViews : Component
{
    // large enough that its lines read on a small window too
    public const int BANNER_WIDTH = 400, BANNER_HEIGHT = 64;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public const float CLOSE_WAIT = 3f;
    /// <summary>
    /// Positions inside the panel are measured from its centre, so its edges lie at 300 and 430
    /// units. The corner items and TextRoom are derived from these two numbers, while the rows of
    /// text and pictures use fixed offsets that must be moved by hand if the size changes.
    /// </summary>
    const int PanelWidth = 600, PanelHeight = 860;
    /// <summary>
    /// The row is centred by the (k - 2) * 84 in BuildRewarded and UpdateRewarded, which puts five
    /// jewels at -168, -84, 0, 84 and 168. Another count needs another middle index in both places.
    /// </summary>
    const int JewelCount = 5;
    const float BannerMargin = 4;

    static readonly Color32 Gold = new(255, 214, 110, 255);
    static readonly Color Soft = Color.FromBytes(196, 206, 240);
    static readonly Color Backdrop = Color.FromBytes(8, 12, 34, 235);
    /// <summary>
    /// The texts "0" to "99", indexed by their own number, so a countdown picks a ready string
    /// instead of formatting one. Readers clamp the index: a promotion of 120 seconds shows 99
    /// until fewer than 99 are left.
    /// </summary>
    static readonly string[] seconds = BuildSeconds(99);

    /// <summary>
    /// Static, so a later Build reuses the sprites already drawn; only the tag can be drawn again,
    /// when its text differs.
    /// </summary>
    [ProcessCache] static Sprite? strip, tag, track, fill;

    // the banner
    public UIRect banner = null!;
    /// <summary>
    /// The null! fields here and below are filled by Build, which Create runs before it hands the
    /// views out.
    /// </summary>
    UIImage bannerIcon = null!, bannerStrip = null!;
    UIText bannerTitle = null!, bannerText = null!;
    /// <summary>
    /// Set from ShowBanner to CloseBanner. It stays set while DrawBanner has hidden the picture,
    /// which is how the banner can come back without a new advert.
    /// </summary>
    HouseAd? bannerAd;

    // the interstitial
    public SceneObject interstitialPanel = null!;
    public UIButton closeButton = null!, playButton = null!;
    UIText playLabel = null!;

    // the offer of a mode after a game
    public SceneObject offerPanel = null!;
    public UIButton offerPlay = null!, offerLater = null!;
    UIImage offerTitle = null!, offerHero = null!;
    /// <summary>The mode offered, while the offer is open.</summary>
    public TypeGame offered;
    UIImage interstitialTitle = null!, interstitialHero = null!;
    UIText interstitialLine1 = null!, interstitialLine2 = null!, closeCountdown = null!;
    HouseAd? interstitialAd;
    float interstitialOpened;
    /// <summary>
    /// The whole second last drawn. Real values are never below zero, so -1 forces the next update
    /// to draw.
    /// </summary>
    int closeShown = -1;

    // the rewarded promotion
    public SceneObject rewardedPanel = null!;
    public UIText countdown = null!;
    UIImage rewardedTitle = null!, rewardedHero = null!;
    UIText rewardedLine = null!;
    UIRect barFill = null!;
    readonly UIImage[] jewels = new UIImage[JewelCount];
    HouseAd? rewardedAd;
    float rewardedOpened;
    /// <summary>
    /// At least 1, see ShowRewarded; UpdateRewarded divides by it.
    /// </summary>
    float rewardedSeconds;
    int countShown = -1;

    /// <summary>
    /// The track and the moving fill share these sizes, so a full bar ends exactly where its track
    /// does.
    /// </summary>
    const float BarWidth = 440, BarHeight = 26;
    /// <summary>The width a line of text may take inside the panel's rim.</summary>
    const float TextRoom = PanelWidth - 80;

    /// <summary>
    /// Hanging the canvas on the owner ties its life to the owner and not to a scene. What is open
    /// therefore stays open across a scene change until something here closes it.
    /// </summary>
    public static HouseAdViews Create(SceneObject owner)
    {
        var root = UiKit.Canvas("HouseAds", 30);
        root.Transform.SetParent(owner.Transform);
        var views = root.AddComponent<HouseAdViews>();
        views.Build(root.Transform);
        return views;
    }

    /// <summary>
    /// The network reads this and RewardedOpen before a break, and drops the interstitial it owes
    /// if either is true.
    /// </summary>
    public bool InterstitialOpen => interstitialPanel.ActiveSelf;
    public bool OfferOpen => offerPanel.ActiveSelf;
    public bool RewardedOpen => rewardedPanel.ActiveSelf;
    /// <summary>
    /// Tells whether the picture is drawn, which can be false while a banner is still up but hidden
    /// by DrawBanner.
    /// </summary>
    public bool BannerShown => banner.Object.ActiveSelf;

    internal void ShowBanner(HouseAd ad)
    {
        // The creative is there by now: HouseAd.Show turns back without one, and Fill sets it
        // before the advert counts as loaded. The other two Show methods rely on the same order.
        var c = ad.Creative!;
        bannerAd = ad;
        bannerIcon.Sprite = GameArt.ModeButton((TypeGame)c.mode);
        bannerTitle.Text = c.title ?? "";
        bannerText.Text = c.text ?? "";
        banner.Object.SetActive(true);
        // Keeps the strip's height plus a margin below and above it: 64 + 4 * 2 = 72. DrawBanner
        // leaves the reserve alone, so hiding the picture for a while does not change it; only
        // CloseBanner gives it back.
        CCamera.bannerReserve = BANNER_HEIGHT + BannerMargin * 2;
        ad.Opened();
    }

    public void ShowInterstitial(HouseAd ad)
    {
        var c = ad.Creative!;
        interstitialAd = ad;
        SetCaption(interstitialTitle, c.title);
        interstitialHero.Sprite = GameArt.ModeButton((TypeGame)c.mode);
        SplitLines(c.text ?? "", interstitialLine1, interstitialLine2);
        // A creative without a title, or with a blank one, gets the plain play text, since the
        // other text has a gap for the title.
        playLabel.Text = string.IsNullOrWhiteSpace(c.title) ? T("ads.play_now") : T("ads.play_title", ("title", c.title.ToUpperInvariant()));
        interstitialOpened = Clock.UnscaledTime;
        closeShown = -1;
        closeButton.Object.SetActive(false);
        closeCountdown.Object.SetActive(true);
        interstitialPanel.SetActive(true);
        // Draws the first "3" now; otherwise the panel would show the text left from the last
        // advert until the next frame. The reset of closeShown above is what lets this call
        // through.
        UpdateInterstitial();
        ad.Opened();
    }

    public void ShowRewarded(HouseAd ad, float length)
    {
        var c = ad.Creative!;
        rewardedAd = ad;
        SetCaption(rewardedTitle, c.title);
        rewardedHero.Sprite = GameArt.ModeButton((TypeGame)c.mode);
        rewardedLine.Text = c.text ?? "";
        // The length comes from the service's settings. With zero or less, the UpdateRewarded call
        // below would find no time left and pay out and close before Opened was raised; one second
        // is the floor.
        rewardedSeconds = Math.Max(1f, length);
        rewardedOpened = Clock.UnscaledTime;
        countShown = -1;
        rewardedPanel.SetActive(true);
        UpdateRewarded();
        ad.Opened();
    }

    /// <summary>
    /// Without a banner advert a request to show does nothing, so an empty strip never appears.
    /// </summary>
    internal void DrawBanner(bool shown) => banner.Object.SetActive(shown && bannerAd != null);

    internal void Hide(HouseAd ad)
    {
        // Matched by reference, so an advert that is loaded but not on screen, or already closed,
        // falls through and nothing happens. Destroying an advert comes here too, and a promotion
        // cut short this way pays nothing.
        if (ad == bannerAd) CloseBanner();
        else if (ad == interstitialAd) CloseInterstitial();
        else if (ad == rewardedAd) CloseRewarded(finished: false);
    }

    void CloseBanner()
    {
        // The field is cleared before Ended, because Ended raises the closed event. A handler that
        // hides or destroys the advert then finds no match in Hide, and one that shows another
        // advert does not have it wiped afterwards. The other two close methods keep this order.
        var ad = bannerAd;
        bannerAd = null;
        banner.Object.SetActive(false);
        CCamera.bannerReserve = 0f;
        ad?.Ended();
    }

    public void CloseInterstitial()
    {
        var ad = interstitialAd;
        interstitialAd = null;
        interstitialPanel.SetActive(false);
        ad?.Ended();
    }

    /// <summary>Ends the promotion; it pays only when it ran to the end.</summary>
    void CloseRewarded(bool finished)
    {
        var ad = rewardedAd;
        rewardedAd = null;
        rewardedPanel.SetActive(false);
        // A second close finds no advert, so the reward and the closed event are not raised twice.
        if (ad == null) return;
        // Finished must come before Ended: it marks the advert as watched, and Ended passes that
        // mark to the network, which starts the longer quiet time from it.
        if (finished) ad.Finished();
        ad.Ended();
    }

    public void SkipRewarded() => CloseRewarded(finished: false);

    // ---- where an advert leads ---------------------------------------------------------------------------

    /// <summary>Between games with nothing over them: the menu by itself, or the result of a game.</summary>
    static bool BetweenGames()
    {
        // No live Manager means the menu scene, where any popup blocks the banner. In the game
        // scene the result popup itself must be on top, so a popup opened over it blocks the
        // banner as well.
        if (!Alive(Manager.instance)) return PopupStack.Top == PopupId.None;
        return Data.isGameOver && PopupStack.Top == PopupId.GameOver;
    }

    void BannerClicked()
    {
        // Asked again here because the strip's touch switch is set only once a frame, and the game
        // may have moved on since.
        if (bannerAd?.Creative is { } c && BetweenGames()) Promote((TypeGame)c.mode);
    }

    void PlayClicked()
    {
        // Read before closing, which clears interstitialAd. Closing comes before promoting so that
        // the advert has ended and its panel is gone when the mode starts or the offer opens.
        // Unlike the close button, play works from the first moment.
        var c = interstitialAd?.Creative;
        CloseInterstitial();
        if (c != null) Promote((TypeGame)c.mode);
    }

    /// <summary>From the menu the mode starts; in the game scene it is offered first, the game there being the player's.</summary>
    public void Promote(TypeGame mode)
    {
        if (!Alive(Manager.instance))
        {
            // The menu is found by its component among the live objects. The loop is left as soon
            // as ModeClick has run, so it does not go on through a list that starting a mode may
            // have changed. With no menu found the press does nothing.
            foreach (var o in Engine.Objects)
                if (o.IsAlive && o.GetComponent<Menu>() is { } menu)
                {
                    menu.ModeClick(mode);
                    return;
                }
            return;
        }
        // Remembered for OfferPlayed, which starts whatever mode was offered last.
        offered = mode;
        offerTitle.Sprite = GameArt.ModeTitle(mode);
        // Returns the picture to its own size before the check below, so a reduction made for an
        // earlier mode does not carry over. A title 650 wide is then scaled by 520 / 650 = 0.8 in
        // both directions and keeps its shape.
        offerTitle.SetNativeSize();
        var rect = offerTitle.GetComponent<UIRect>()!;
        if (rect.Size.X > TextRoom) rect.Size *= TextRoom / rect.Size.X;
        offerHero.Sprite = GameArt.ModeButton(mode);
        offerPanel.SetActive(true);
    }

    void OfferPlayed()
    {
        // Hidden by hand before the mode starts, since this canvas is not part of the scene that
        // gets replaced.
        offerPanel.SetActive(false);
        ScreenKit.PlayMode(offered);
    }

    void OfferDeclined() => offerPanel.SetActive(false);

    /// <summary>The back key closes an interstitial once it may be closed and skips the video; it goes no further while either is up.</summary>
    public bool BackKey()
    {
        // An open offer takes the key first, and the key counts as declining it.
        if (offerPanel.ActiveSelf)
        {
            OfferDeclined();
            return true;
        }
        if (rewardedAd != null)
        {
            SkipRewarded();
            return true;
        }
        if (interstitialAd == null) return false;
        // The close button's visibility is the record of whether the wait is over. Before that the
        // key is still swallowed, so it cannot reach the game behind the advert.
        if (closeButton.Object.ActiveSelf) CloseInterstitial();
        return true;
    }

    /// <summary>
    /// Runs the adverts from the frame, on the unscaled clock, so a game whose time is stopped does
    /// not hold a countdown up.
    /// </summary>
    protected override void OnFrame()
    {
        // the banner takes a touch only between games: in play it must never steal one from the tray
        bannerStrip.RaycastTarget = bannerAd != null && BetweenGames();
        if (interstitialAd != null) UpdateInterstitial();
        if (rewardedAd != null) UpdateRewarded();
    }

    void UpdateInterstitial()
    {
        var left = CLOSE_WAIT - (Clock.UnscaledTime - interstitialOpened);
        // Rounded up, so a number stays for its full second: 0.5 s after opening 2.5 s are left
        // and 3 is shown, at 2 s it turns to 1, and at 3 s it reaches 0. The floor of 0 covers a
        // late frame that leaves a negative rest.
        var whole = Math.Max(0, (int)MathF.Ceiling(left));
        // Goes on only when the number changes, so the swap from countdown to close button happens
        // once per advert.
        if (whole == closeShown) return;
        closeShown = whole;
        if (whole == 0)
        {
            closeCountdown.Object.SetActive(false);
            closeButton.Object.SetActive(true);
        }
        else closeCountdown.Text = seconds[Math.Min(whole, seconds.Length - 1)];
    }

    void UpdateRewarded()
    {
        var elapsed = (Clock.UnscaledTime - rewardedOpened);
        var left = rewardedSeconds - elapsed;
        // Leaves before anything is drawn, so the number below is at least 1 and the bar's share
        // stays under 1.
        if (left <= 0f)
        {
            CloseRewarded(finished: true);
            return;
        }
        var whole = (int)MathF.Ceiling(left);
        if (whole != countShown)
        {
            countShown = whole;
            countdown.Text = seconds[Math.Min(whole, seconds.Length - 1)];
        }
        var done = elapsed / rewardedSeconds;
        // Starts as a 26 by 26 square and begins to grow once 440 * done passes 26. With 6 seconds
        // that is after about 0.35 s; at 3 s the bar is 220 wide.
        barFill.Size = new Vector2(MathF.Max(BarHeight, BarWidth * done), BarHeight);
        // the mode's picture breathes and the jewels hop in a wave under it
        var beat = 1f + 0.06f * MathF.Sin(elapsed * 5f);
        rewardedHero.Transform.LocalScale = new Vector3(beat, beat, 1f);
        for (int k = 0; k < JewelCount; k++)
        {
            // The lower half of the sine is cut to 0, so a jewel rests on its line between hops.
            // Each one trails its left neighbour by 0.7 radians, about 0.12 s at this speed.
            var hop = MathF.Max(0f, MathF.Sin(elapsed * 6f - k * 0.7f));
            jewels[k].Transform.LocalPosition = new Vector3((k - 2) * 84f, -150f + hop * 34f, 0f);
        }
    }

    // ---- building ---------------------------------------------------------------------------------

    void Build(Transform root)
    {
        // These sprites must exist before the four builders run, as those use them without a
        // check.
        strip ??= new Sprite("adStrip", Art.AdStrip(BANNER_WIDTH, BANNER_HEIGHT), Art.UiPixelsPerUnit);
        var tagText = T("ads.tag");
        // The tag's name carries its text, so a label in another language no longer matches the
        // cached sprite and a new one is drawn. The other sprites hold no text and are kept.
        if (tag == null || tag.Name != "adTag:" + tagText) tag = new Sprite("adTag:" + tagText, Art.AdTag(tagText), Art.UiPixelsPerUnit);
        track ??= new Sprite("adTrack", Art.AdBar((int)BarWidth, (int)BarHeight, new Color32(30, 40, 86, 255)), Art.UiPixelsPerUnit);
        fill ??= new Sprite("adFill", Art.AdBar((int)BarWidth, (int)BarHeight, new Color32(255, 190, 70, 255)), Art.UiPixelsPerUnit);
        BuildBanner(root);
        BuildInterstitial(root);
        BuildRewarded(root);
        BuildOffer(root);
    }

    void BuildBanner(Transform root)
    {
        banner = UiKit.Element("Banner", root, new Vector2(0.5f, 0f), new Vector2(0, BannerMargin), new Vector2(BANNER_WIDTH, BANNER_HEIGHT));
        // Anchor and pivot are both at the bottom centre, so the margin is the gap between the
        // strip's lower edge and the window's.
        banner.Pivot = new Vector2(0.5f, 0f);
        var b = banner.Transform;
        bannerStrip = UiKit.Image("Strip", b, strip!, ScreenKit.Centre, Vector2.Zero, new Vector2(BANNER_WIDTH, BANNER_HEIGHT));
        // The button sits on the banner object, but its touches come through the strip, whose
        // RaycastTarget OnFrame switches.
        banner.Object.AddComponent<UIButton>().Clicked += BannerClicked;
        bannerIcon = UiKit.Image("Icon", b, GameArt.ModeButton(TypeGame.Classic8), new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(52, 52));
        bannerTitle = UiKit.Text("Title", b, "", 24, new Vector2(0f, 0.5f), new Vector2(192, 13), Color.FromBytes(255, 214, 110), TextAlign.Left);
        bannerTitle.Object.GetComponent<UIRect>()!.Size = new Vector2(250, 26);
        // Title and text come from the service at unknown lengths; with a fixed width of 250 a
        // long one is drawn smaller and keeps off the tag at the right.
        bannerTitle.FitWidth = true;
        bannerTitle.Outline = 1.2f;
        bannerTitle.OutlineColor = ScreenKit.Shadow;
        bannerText = UiKit.Text("Text", b, "", 18, new Vector2(0f, 0.5f), new Vector2(192, -13), Soft, TextAlign.Left);
        bannerText.Object.GetComponent<UIRect>()!.Size = new Vector2(250, 19);
        bannerText.FitWidth = true;
        UiKit.Image("Tag", b, tag!, new Vector2(1f, 0.5f), new Vector2(-34, 0), new Vector2(44, 24));
        banner.Object.SetActive(false);
    }

    /// <summary>A full-window advert: an opaque backdrop that takes every touch, the panel, its tag and its title.</summary>
    static Transform FullWindow(string name, Transform root, out SceneObject layerObject, out UIImage title)
    {
        var layer = ScreenKit.Layer(name, root);
        layerObject = layer.Object;
        UiKit.Overlay("Backdrop", layer.Transform, Backdrop);
        var p = UiKit.Image("Panel", layer.Transform, GameArt.Panel(PanelWidth, PanelHeight), ScreenKit.Centre, Vector2.Zero).Transform;
        UiKit.Image("Tag", p, tag!, ScreenKit.Centre, new Vector2(-PanelWidth / 2f + 64, PanelHeight / 2f - 54), new Vector2(44, 24));
        // The picture set here only gives the element a sprite; SetCaption puts in the advert's
        // own title and size at each showing.
        title = UiKit.Image("Title", p, GameArt.Caption("VOSTREL", 64, Gold), ScreenKit.Centre, new Vector2(0, 300));
        return p;
    }

    void BuildInterstitial(Transform root)
    {
        var p = FullWindow("Interstitial", root, out interstitialPanel, out interstitialTitle);
        interstitialHero = UiKit.Image("Hero", p, GameArt.ModeButton(TypeGame.Classic8), ScreenKit.Centre, new Vector2(0, 40), new Vector2(300, 300));
        interstitialLine1 = ScreenKit.Label(p, "", 34, new Vector2(0, -175));
        interstitialLine2 = ScreenKit.Label(p, "", 34, new Vector2(0, -220));
        playButton = ScreenKit.Pill("Play", p, "ads.play", ScreenKit.Green, new Vector2(0, -320), PlayClicked, width: 440, height: 88);
        // Depends on ScreenKit.Pill naming its text child "Label"; under another name this throws
        // while the views are being built.
        playLabel = playButton.Transform.Find("Label")!.Object.GetComponent<UIText>()!;
        ScreenKit.Widen(playLabel, 400);
        playLabel.FitWidth = true;
        FitPanel(interstitialLine1, interstitialLine2);
        // Shared by the close button and the countdown, at (238, 368) from the centre, so the
        // button appears exactly where the number was.
        var corner = new Vector2(PanelWidth / 2f - 62, PanelHeight / 2f - 62);
        closeButton = UiKit.Button("Close", p, GameArt.RoundButton("close"), ScreenKit.Centre, corner, CloseInterstitial, new Vector2(84, 84));
        closeCountdown = ScreenKit.Number("CloseIn", p, 40, corner, Soft, 80);
        interstitialPanel.SetActive(false);
    }

    void BuildRewarded(Transform root)
    {
        var p = FullWindow("Rewarded", root, out rewardedPanel, out rewardedTitle);
        rewardedHero = UiKit.Image("Hero", p, GameArt.ModeButton(TypeGame.Classic8), ScreenKit.Centre, new Vector2(0, 80), new Vector2(260, 260));
        for (int k = 0; k < JewelCount; k++)
            jewels[k] = UiKit.Image("Jewel" + k, p, GameArt.Jewel(k), ScreenKit.Centre, new Vector2((k - 2) * 84f, -150f), new Vector2(64, 64));
        rewardedLine = ScreenKit.Label(p, "", 32, new Vector2(0, -225));
        UiKit.Image("Track", p, track!, ScreenKit.Centre, new Vector2(0, -290), new Vector2(BarWidth, BarHeight));
        barFill = UiKit.Image("Fill", p, fill!, ScreenKit.Centre, new Vector2(-BarWidth / 2f, -290), new Vector2(BarHeight, BarHeight))
            .Object.GetComponent<UIRect>()!;
        // With the pivot on its left edge, at x = -220, the fill grows only to the right; a
        // centred pivot would spread it both ways.
        barFill.Pivot = new Vector2(0f, 0.5f);
        // the countdown under the bar, its caption above it
        var caption = ScreenKit.Label(p, "ads.reward_in", 22, new Vector2(0, -334));
        caption.Color = Soft;
        FitPanel(rewardedLine, caption);
        countdown = ScreenKit.Number("Countdown", p, 50, new Vector2(0, -377), Color.FromBytes(255, 214, 110), 100);
        var skip = UiKit.Button("Skip", p, GameArt.Pill(150, 56, ScreenKit.Slate), ScreenKit.Centre,
            new Vector2(PanelWidth / 2f - 105, PanelHeight / 2f - 58), SkipRewarded, new Vector2(150, 56));
        ScreenKit.Label(skip.Transform, "ads.skip", 24, Vector2.Zero);
        rewardedPanel.SetActive(false);
    }

    /// <summary>The offer after a game: the mode's title and picture, play it now or not.</summary>
    void BuildOffer(Transform root)
    {
        const int width = 560, height = 640;
        var layer = ScreenKit.Layer("Offer", root);
        offerPanel = layer.Object;
        UiKit.Overlay("Dim", layer.Transform, ScreenKit.Dim);
        var p = UiKit.Image("Panel", layer.Transform, GameArt.Panel(width, height), ScreenKit.Centre, Vector2.Zero,
            new Vector2(width, height), raycast: true).Transform;
        offerTitle = UiKit.Image("Title", p, GameArt.ModeTitle(TypeGame.Bomb), ScreenKit.Centre, new Vector2(0, 220));
        offerHero = UiKit.Image("Hero", p, GameArt.ModeButton(TypeGame.Bomb), ScreenKit.Centre, new Vector2(0, 20), new Vector2(240, 240));
        offerPlay = ScreenKit.Pill("Play", p, "ads.play_now", ScreenKit.Green, new Vector2(0, -170), OfferPlayed, width: 380, height: 88);
        offerLater = ScreenKit.Pill("Later", p, "ads.not_now", ScreenKit.Slate, new Vector2(0, -262), OfferDeclined, width: 280, height: 64);
        offerPanel.SetActive(false);
    }

    /// <summary>The adverts' lines come from the service: one too long is drawn smaller, never past the panel.</summary>
    static void FitPanel(params UIText[] lines)
    {
        foreach (var line in lines)
        {
            ScreenKit.Widen(line, TextRoom);
            line.FitWidth = true;
        }
    }

    static void SetCaption(UIImage image, string? title)
    {
        // A missing or blank title falls back to a fixed caption. Upper-casing is invariant, so
        // the device's language does not change the letters.
        var sprite = GameArt.Caption(string.IsNullOrWhiteSpace(title) ? "VOSTREL" : title.ToUpperInvariant(), 64, Gold);
        image.Sprite = sprite;
        var size = sprite.Size;
        // Both sides shrink by the same factor, so a wide caption gets lower too and is not
        // squeezed. The size starts from the new sprite each time, never from the last advert's.
        if (size.X > TextRoom) size *= TextRoom / size.X;
        image.Object.GetComponent<UIRect>()!.Size = size;
    }

    /// <summary>Breaks a line of text at the space nearest its middle when it is too long for one line.</summary>
    static void SplitLines(string text, UIText first, UIText second)
    {
        const int oneLine = 28;
        if (text.Length <= oneLine)
        {
            first.Text = text;
            second.Text = "";
            // A lone line sits at -195, about halfway between the two rows at -175 and -220. The
            // two-line case must set -175 again, because the same text element is reused.
            first.Transform.LocalPosition = new Vector3(0, -195, 0);
            return;
        }
        int middle = text.Length / 2, cut = -1;
        // Searches outwards from the middle, left side first, so a tie goes left. "Two minutes on
        // the clock. Bonus jewels buy you more." has 52 characters: index 26 is the B, index 25 a
        // space, and the cut falls between the two sentences. Index 0 is left out, as a cut there
        // would empty the first line.
        for (int d = 0; d <= middle && cut < 0; d++)
        {
            if (middle - d > 0 && text[middle - d] == ' ') cut = middle - d;
            else if (middle + d < text.Length && text[middle + d] == ' ') cut = middle + d;
        }
        // Text without a usable space is cut in the middle of the word, so both lines still get a
        // share.
        if (cut < 0) cut = middle;
        first.Text = text[..cut].Trim();
        second.Text = text[cut..].Trim();
        first.Transform.LocalPosition = new Vector3(0, -175, 0);
    }

    static string[] BuildSeconds(int max)
    {
        // One entry more than max, because 0 is included and the index has to equal the number
        // shown.
        var s = new string[max + 1];
        for (int i = 0; i <= max; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}
