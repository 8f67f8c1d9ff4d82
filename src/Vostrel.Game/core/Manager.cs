using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>
/// The controller of one game: it owns the game's rules (<see cref="model"/>), passes the player's moves and the
/// clock's and flights' events in, and plays what came out on the board, the tray, the score and the screens; it
/// also runs the end of a game, restarts, the back key and saving.
/// </summary>
public partial class Manager : Component
{
    /// <summary>World heights of the board container and the tray container during play.</summary>
    public const float BOARD_Y = 1.1f;
    public const float TRAY_Y = -4.04f;
    /// <summary>Where they wait off screen: the scene starts with them there and the end of a game sends them back.</summary>
    public const float BOARD_OUT_Y = 12f;
    public const float TRAY_OUT_Y = -8f;
    public const string FILE_HELP = "help_start_3";
    /// <summary>Scores stop here: nine digits fit the HUD, and adding any clear's points can never overflow.</summary>
    public const int MAX_SCORE = GameModel.MAX_SCORE;

    /// <summary>The controller of the scene's game (its session's).</summary>
    public static Manager? instance { get => GameSession.Current.manager; set => GameSession.Current.manager = value; }

    static Manager() => Statics.OnReset(ResetStatics);

    /// <summary>Games finished in this run of the app; the third one offers the rating dialog.</summary>
    public static int countGameOver;

    /// <summary>The game being played: board, tray, score, items, clock, and its record.</summary>
    public GameModel model
    {
        get => session.Model!;
        private set => session.Model = value;
    }

    // the session of the scene this controller was made in
    readonly GameSession session = GameSession.Current;
    /// <summary>The record of the last game that ended, from the start of its game-over flow.</summary>
    public GameRecord? finishedRecord;
    /// <summary>Raised with a game's record as its game-over flow starts.</summary>
    public event Action<GameRecord>? onGameFinished;

    /// <summary>The pieces shown in the tray, in the order they came.</summary>
    public List<Block> blocks = new();
    public int score => model.Score;
    public int bestScore;
    public bool isHighScore;
    public int countStep => model.CountStep;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public Transform board = null!;
    public Transform bot = null!;
    public UIImage blackOut = null!;
    public SpriteRenderer spriteEnd = null!;
    /// <summary>The tray's sunken panel: it shows only while the board is in place, so the two never overlap.</summary>
    public SpriteRenderer? trayFrame;
    /// <summary>The panel's alpha when it shows.</summary>
    public float trayFrameAlpha = 1f;
    public bool isAllowHaveBlock3 => model.IsAllowHaveBlock3;
    public bool isHaveBlock3 => model.IsHaveBlock3;
    public int ratioShowRocket => model.RatioShowRocket;
    public Camera cameraMain = null!;
    public int layerMask;
    public bool isBlockTouched;
    public Block? blockTouched;
    /// <summary>The continue has been offered in this game: it comes once per game.</summary>
    public bool isSaveMe;
    /// <summary>The continue dialog or its video is under way; the game ends if it is not granted.</summary>
    public bool isWaitingContinue;
    /// <summary>The stored game (or a new one) is on the board: from here on a save may replace the stored game.</summary>
    public bool isGameLoaded;
    /// <summary>A bomb or the clock has ended the game and its game-over flow is on the way.</summary>
    public bool isEndPending;
    /// <summary>Drops in a row that cleared lines, the last one included (0 after one that cleared none).</summary>
    public int combo;

    static void ResetStatics() => countGameOver = 0;

    static Cells Board => Live(Cells.instance)!;

    /// <summary>The rules' mode of the chosen game; an unknown number plays as bomb mode, as its geometry does.</summary>
    public static TypeGame RulesMode => GameModes.Of(Data.idTypeGame).Mode;

    protected override void OnCreate()
    {
        if (!Claim(ref session.manager, this)) return;
        App.TargetFrameRate = 60;
        // until the stored or a new game is loaded, an empty board with an empty tray stands in
        SetModel(new Position(RulesMode).Play(0, reserve: 0));
    }

    protected override void OnDestroy() => Release(ref session.manager, this);

    /// <summary>A game for the views to show.</summary>
    void SetModel(GameModel game)
    {
        model = game;
        // a resumed game's play time goes on from its last drop
        playStart = Clock.UnscaledSeconds - game.LastDropMs / 1000.0;
        Live(Cells.instance)?.ShowModel(game);
    }

    double playStart;

    /// <summary>Milliseconds of this game's play by the game's clock, as its drops are recorded.</summary>
    public int PlayMs() => (int)Math.Clamp((Clock.UnscaledSeconds - playStart) * 1000.0, model.LastDropMs, int.MaxValue);

    /// <summary>What the next game takes over from this one.</summary>
    GameCarry Carry(int dealScore = 0, bool clearBlock3AfterDeal = false) => new()
    {
        RatioShowRocket = model.RatioShowRocket,
        IsAllowHaveBlock3 = model.IsAllowHaveBlock3,
        IsHaveBlock3 = model.IsHaveBlock3,
        DealScore = dealScore,
        ClearBlock3AfterDeal = clearBlock3AfterDeal,
    };

    protected override void OnFirstFrame()
    {
        blocks = new List<Block>();
        isHighScore = false;
        EffectIn();
        Tweens.DelayedCall((Data.MATRIX_N - 1) * 0.1f + 1.5f, LoadScene, unscaled: true, owner: Object);
    }

    // ---- the tray -----------------------------------------------------------

    /// <summary>A piece under the tray, waiting 7 units right of its slot.</summary>
    Block MakeBlock(int id, int idPosInBot, int idTypeJewel)
    {
        var block = objectPrefabs[id].Instantiate<Block>(bot);
        block.idPosInBot = idPosInBot;
        block.mTransform.LocalPosition = GameLayout.Slot(idPosInBot) + new Vector3(7f, 0, 0);
        block.mTransform.LocalScale = new Vector3(GameLayout.TrayScale);
        block.id = id;
        block.idSprite = idTypeJewel;
        block.SetSprites();
        return block;
    }

    /// <summary>Shows the rules' tray pieces from the <paramref name="from"/>-th on.</summary>
    void ShowTray(int from)
    {
        var tray = model.Tray;
        for (int k = from; k < tray.Count; k++) blocks.Add(MakeBlock(tray[k].Kind, tray[k].Slot, tray[k].Jewel));
    }

    public void BlocksIn()
    {
        foreach (var block in blocks)
            block.mTransform.LocalMoveX(GameLayout.Slot(block.idPosInBot).X, 0.5f);
    }

    public void RemoveBlock(Block block) => blocks.Remove(block);

    void DestroyTrayViews()
    {
        foreach (var block in blocks) block.Object.Destroy();
        blocks.Clear();
    }

    // ---- score ----------------------------------------------------------------

    /// <summary>Shows a score of the game; the best follows when it is passed.</summary>
    public void ShowScore(int value, float seconds = CountedNumber.COUNT_TIME)
    {
        var ui = Live(GamePlayUI.instance);
        ui?.SetScore(value, seconds);
        if (value > bestScore)
        {
            isHighScore = true;
            bestScore = value;
            ui?.SetBest(bestScore);
        }
    }

    /// <summary>
    /// The mode's stored best, kept to the scores a game can reach: the file may have been edited by hand. A daily
    /// game's best is its day's, never the mode's.
    /// </summary>
    public static int StoredBest() => Data.isDaily
        ? VerifiedRuns.DailyBest(RulesMode, DailyDay)
        : Math.Clamp(PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0), 0, MAX_SCORE);

    /// <summary>The day of the daily in play (one begun before midnight is still that day's).</summary>
    public static string DailyDay => Data.dailyDay.Length > 0 ? Data.dailyDay : VerifiedRuns.Today;

    /// <summary>The game's best stored with the mode's; a daily's day best is kept with its result instead.</summary>
    void StoreBest()
    {
        if (!Data.isDaily) PreferencesStore.SetInt(Data.KEY_BEST_SCORE, bestScore);
    }

    public void SynchronizedBestScore(int best)
    {
        bestScore = best;
        Live(GamePlayUI.instance)?.SetBest(bestScore);
    }

    public void EffectScore()
    {
        var screen = Live(GameOver.instance);
        if (screen == null) return;
        screen.SetScore(score);
        screen.SetBest(bestScore);
    }

    // ---- can play go on -------------------------------------------------------

    public void CheckAbilitiContinue()
    {
        // a bomb or the clock has ended this game already; its own end is on the way
        if (isEndPending || Data.isGameOver) return;
        // the record takes the one test at a game's start; every later event runs the test itself and its outcome
        // has been played already
        if (model.CheckIsEvent) ApplyCheck(model.Check());
    }

    // ---- start-up -----------------------------------------------------------------

    public void LoadScene()
    {
        // a game being watched comes from its record, not from the stored game
        if (session.IsWatching)
        {
            Live(ReplayViewer.instance)?.Begin();
            return;
        }
        isSaveMe = false;
        isWaitingContinue = false;
        LoadGameData();
        isGameLoaded = true;
        // the settings dialog can be opened while the board slides in: the game waits under it
        Data.isPauseGame = PopupStack.IsOpen(PopupId.Setting);
        Data.isPlayEffect = false;
        BlocksIn();
        // the first game of a special mode starts with its tip
        var mode = Data.idTypeGame;
        if ((mode == TypeGame.Bomb && !Data.isTipBoomb) || (mode == TypeGame.Time && !Data.isTipTime))
            Live(TipController.instance)?.SetActive(true);
    }

    /// <summary>The scene fades in, then board and tray slide into place.</summary>
    public void EffectIn()
    {
        blackOut.FadeColor(Color.TransparentBlack, 0.5f).OnComplete(() =>
        {
            SoundManager.PlaySound("Down", 0.7f);
            // the board's bounce reaches down into the tray's strip: its panel waits until the board has settled
            HideTrayFrame();
            board.MoveY(BOARD_Y, 0.5f).SetEase(Ease.OutBack).OnComplete(ShowTrayFrame);
            var tray = GameLayout.Tray;
            bot.LocalPosition = new Vector3(tray.X, bot.LocalPosition.Y, bot.LocalPosition.Z);
            bot.MoveY(tray.Y, 0.5f).SetEase(Ease.OutBack);
            isTrayIn = true;
            blackOut.Object.SetActive(false);
        });
    }

    void HideTrayFrame()
    {
        if (trayFrame == null) return;
        Tweens.Kill(trayFrame);
        trayFrame.Color = trayFrame.Color with { A = 0f };
    }

    void ShowTrayFrame() => trayFrame?.Fade(trayFrameAlpha, 0.25f);
}
