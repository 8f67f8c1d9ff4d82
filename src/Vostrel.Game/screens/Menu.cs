using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Screens;

/// <summary>The main menu.</summary>
public class Menu : Component
{
    public UIRect top = null!, title = null!, bottom = null!, character = null!;
    public UIRect button88 = null!, buttonBomb = null!, buttonRotate = null!, button1010 = null!, buttonZen = null!;
    public UIRect buttonDaily = null!;
    public UIRect buttonRank = null!, buttonRate = null!, buttonShare = null!, buttonStats = null!, buttonSetting = null!;
    public UIImage blackIn = null!;
    /// <summary>Title, band and character on one side, the buttons on the other: one column in a tall window, side by side in a wide one.</summary>
    public UIRect leftSide = null!, rightSide = null!, characterSpot = null!;
    bool wide;
    /// <summary>Per mode button: its best's chip and text, and the mark of an unfinished game.</summary>
    public readonly List<(TypeGame mode, SceneObject best, UIText bestText, SceneObject unfinished)> modeMarks = new();
    int laidOutWidth, laidOutHeight;
    static readonly Vector2 TallSpot = new(-245, 140), WideSpot = new(0, 20);

    /// <summary>The leave animation's black fade ends this long after it starts; the game scene loads then.</summary>
    public const float LeaveSeconds = 1.9f;

    /// <summary>
    /// Set by the first accepted ModeClick and not cleared in this class, so it blocks a second
    /// start and also stops the bottom band following the banner during the exit.
    /// </summary>
    bool leaving;

    protected override void OnCreate()
    {
        Data.InitStatic();
    }

    protected override void OnFirstFrame()
    {
        Screen.FullScreen = false;
        var music = Live(MusicManager.instance);
        if (Data.isMusic == 1 && music != null && !music.IsPlaying(music.audioSourceBG))
            music.Play(music.audioSourceBG, 1f);
        App.TargetFrameRate = 60;
        EffectIn();
        // a game that ended while the service was away goes as soon as the player is back
        VerifiedRuns.Flush();
    }

    /// <summary>What the back key does in the menu, by the popup on top; an id missing here quits the app.</summary>
    static readonly Dictionary<PopupId, Action> backKeyActions = new()
    {
        [PopupId.Setting] = static () => Live(Setting.instance)?.ResumeButton(),
        [PopupId.LeaderBoard] = static () => Live(LeaderBoard.instance)?.Hide(),
        [PopupId.LeaderBoardNoti] = static () => Live(LeaderBoard.instance)?.SetActiveNoti(false),
        [PopupId.LeaderBoardRename] = static () => Live(LeaderBoard.instance)?.SetActiveRename(false),
        [PopupId.Reserved6] = static () => { },
        [PopupId.Options] = static () => Live(Options.instance)?.SetActive(false),
        [PopupId.Language] = static () => Live(LanguageScreen.instance)?.SetActive(false),
        [PopupId.MoveAway] = static () => Live(MoveAway.instance)?.SetActive(false),
        [PopupId.MoveHere] = static () => Live(MoveHere.instance)?.Back(),
        [PopupId.Statistics] = static () => Live(StatisticsScreen.instance)?.SetActive(false),
        [PopupId.Rate] = static () => Live(Rate.instance)?.ClickButton(1),
        [PopupId.Daily] = static () => Live(DailyChallenge.instance)?.SetActive(false),
    };

    static readonly Action Quit = App.Quit;

    // the bottom band stands on the banner's room, which comes and goes with the banner
    bool entered;
    /// <summary>
    /// The height last given to the bottom band's tween, not where the band is now; OnFrame
    /// compares it with the banner's reserve to notice a change.
    /// </summary>
    float bottomY;

    /// <summary>Side by side in a wide window, a quarter of the canvas from the middle each; one column in a tall one.</summary>
    void Arrange()
    {
        laidOutWidth = Screen.Width;
        laidOutHeight = Screen.Height;
        wide = GameLayout.WantsWide(laidOutWidth, laidOutHeight, wide);
        float quarter = Canvas.Size.X / 4;
        leftSide.AnchoredPosition = new Vector2(wide ? -quarter : 0, 0);
        rightSide.AnchoredPosition = new Vector2(wide ? quarter : 0, wide ? 60 : 0);
        characterSpot.AnchoredPosition = wide ? WideSpot : TallSpot;
    }

    protected override void OnFrame()
    {
        if (Screen.Width != laidOutWidth || Screen.Height != laidOutHeight) Arrange();
        if (entered && !leaving && bottomY != CCamera.bannerReserve && !Tweens.IsTweening(bottom.Transform))
        {
            bottomY = CCamera.bannerReserve;
            bottom.Transform.AnchorPosY(bottomY, 0.3f);
        }
        if (!Input.GetKeyDown(Keys.Back) || AdController.TakesBackKey()) return;
        if (!backKeyActions.TryGetValue(Data.idPopup, out var action)) action = Quit;
        action();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) ScreenKit.InterstitialOnReturn();
    }

    /// <summary>
    /// The mode is stored before Data.Init and the scene load, the same order ScreenKit.PlayMode
    /// keeps.
    /// </summary>
    public void GotoGame(TypeGame typeBlock)
    {
        Data.idTypeGame = typeBlock;
        Data.Init();
        Engine.LoadScene(GameApp.GamePlayScene);
    }

    /// <summary>A mode button: the leave animation, then the game once the screen is black. Later presses wait.</summary>
    public void ModeClick(TypeGame typeBlock) => ModeClick(typeBlock, daily: false);

    /// <summary>A mode button, or one of the daily challenge's: the game's run is asked for while the menu leaves.</summary>
    public void ModeClick(TypeGame typeBlock, bool daily)
    {
        if (leaving) return;
        leaving = true;
        Data.isDaily = daily;
        VerifiedRuns.Prefetch(typeBlock, daily);
        EffectOut();
        // The delay must match EffectOut: the cover starts at 1.4 s and fades for 0.5 s, which
        // gives 1.9 s. Both waits run on unscaled time, so change the two together.
        Tweens.DelayedCall(LeaveSeconds, () => GotoGame(typeBlock), unscaled: true, owner: Object);
    }

    /// <summary>Each mode button shows its best, when there is one, and whether a game of it waits.</summary>
    public void ShowModeMarks()
    {
        foreach (var (mode, best, text, unfinished) in modeMarks)
        {
            int score = Math.Clamp(Persistence.PreferencesStore.GetInt(Data.ScoreKeys(mode).keyBestScore, 0), 0, Manager.MAX_SCORE);
            best.SetActive(score > 0);
            if (score > 0) text.Local(() => T("menu.best", ("score", score)));
            unfinished.SetActive(Persistence.PreferencesStore.GetString(Data.GameDataKey(mode), "").Length > 0);
        }
    }

    /// <summary>Canvas units between the centres of the row of four mode buttons.</summary>
    const float ModeRowStep = 156f;

    public void EffectIn()
    {
        ShowModeMarks();
        Links.ArrangeRow(buttonRate, 140f, buttonRank, buttonRate, buttonShare, buttonStats, buttonSetting);
        character.Transform.AnchorPosY(0f, 0.8f).SetEase(Ease.OutBack);
        top.Transform.AnchorPosY(-160f, 0.5f).SetDelay(0.2f);
        entered = true;
        bottomY = CCamera.bannerReserve;
        bottom.Transform.AnchorPosY(bottomY, 0.3f).SetDelay(0.2f);
        title.Transform.Scale(1f, 0.8f).SetDelay(0.3f).SetEase(Ease.OutBack);

        buttonBomb.Object.SetActive(true);
        buttonRotate.Object.SetActive(true);
        button1010.Object.SetActive(true);
        buttonZen.Object.SetActive(true);
        buttonRotate.Transform.Scale(1f, 0.8f).SetDelay(0.7f).SetEase(Ease.OutBack);
        buttonRotate.Transform.AnchorPosX(ModeRowStep / 2, 0.6f).SetDelay(0.9f);
        button1010.Transform.Scale(1f, 0.8f).SetDelay(0.5f).SetEase(Ease.OutBack);
        button1010.Transform.AnchorPosX(-ModeRowStep / 2, 0.6f).SetDelay(0.9f);
        buttonBomb.Transform.Scale(1f, 0.8f).SetDelay(0.7f).SetEase(Ease.OutBack);
        buttonBomb.Transform.AnchorPosX(-ModeRowStep * 1.5f, 0.6f).SetDelay(0.9f);
        buttonZen.Transform.Scale(1f, 0.8f).SetDelay(0.8f).SetEase(Ease.OutBack);
        buttonZen.Transform.AnchorPosX(ModeRowStep * 1.5f, 0.6f).SetDelay(0.9f);
        button88.Transform.Scale(1f, 0.6f).SetDelay(0.5f).SetEase(Ease.OutBack);
        buttonDaily.Transform.Scale(1f, 0.4f).SetDelay(1.0f).SetEase(Ease.OutBack);

        buttonRank.Transform.Scale(1f, 0.3f).SetDelay(0.8f).SetEase(Ease.OutBack);
        buttonRate.Transform.Scale(1f, 0.3f).SetDelay(1.0f).SetEase(Ease.OutBack);
        buttonShare.Transform.Scale(1f, 0.3f).SetDelay(1.2f).SetEase(Ease.OutBack);
        buttonStats.Transform.Scale(1f, 0.3f).SetDelay(1.3f).SetEase(Ease.OutBack);
        buttonSetting.Transform.Scale(1f, 0.3f).SetDelay(1.4f).SetEase(Ease.OutBack);
    }

    public void EffectOut()
    {
        buttonRank.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);
        buttonRate.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);
        buttonShare.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);
        buttonStats.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);
        buttonSetting.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);

        buttonRotate.Transform.Scale(0f, 0.4f).SetEase(Ease.InBack);
        buttonRotate.Transform.AnchorPosX(355f, 0.4f);
        button1010.Transform.Scale(0f, 0.6f).SetEase(Ease.InBack);
        buttonBomb.Transform.Scale(0f, 0.4f).SetEase(Ease.InBack);
        buttonBomb.Transform.AnchorPosX(-355f, 0.4f);
        buttonZen.Transform.Scale(0f, 0.4f).SetEase(Ease.InBack);
        buttonZen.Transform.AnchorPosX(355f, 0.4f);
        button88.Transform.Scale(0f, 0.8f).SetDelay(0.3f).SetEase(Ease.InBack);
        buttonDaily.Transform.Scale(0f, 0.4f).SetEase(Ease.InBack);

        character.Transform.Scale(2f, 1.0f).SetDelay(0.4f);
        character.Transform.AnchorPos(new Vector2(700f, -315f), 1.0f).SetDelay(0.4f);
        title.Transform.Scale(0f, 1.0f).SetDelay(0.4f).SetEase(Ease.InBack);

        Tweens.DelayedCall(1.4f, FadeToBlack, unscaled: true, owner: Object);
    }

    void FadeToBlack()
    {
        blackIn.Object.SetActive(true);
        blackIn.FadeColor(Color.Black, 0.5f);
    }

    public void SettingClick() => Live(Setting.instance)?.SetActive(true);

    /// <summary>
    /// Goes straight to the store page without opening the rating dialog, and stores that the
    /// player need not be asked again.
    /// </summary>
    public void RateClick() => Rate.RateAndRemember();

    public void StatisticsClick()
    {
        Live(StatisticsScreen.instance)?.SetActive(true);
    }

    public void DailyClick() => Live(DailyChallenge.instance)?.SetActive(true);

    public void LeaderBoardClick() => DataServer.Request(RequestAction.ShowLeaderBoard);

    public void ShareClick() => Share.ShareClick(false);
}
