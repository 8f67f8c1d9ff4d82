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
public class Manager : Component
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

    public static Manager? instance;

    static Manager() => Statics.OnReset(ResetStatics);

    /// <summary>Games finished in this run of the app; the third one offers the rating dialog.</summary>
    public static int countGameOver;

    /// <summary>The game being played: board, tray, score, items, clock, and its record.</summary>
    public GameModel model = null!;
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

    static void ResetStatics()
    {
        instance = null;
        countGameOver = 0;
    }

    static Cells Board => Live(Cells.instance)!;

    /// <summary>The rules' mode of the chosen game; an unknown number plays as bomb mode, as its geometry does.</summary>
    public static TypeGame RulesMode => GameModes.Of(Data.idTypeGame).Mode;

    protected override void OnCreate()
    {
        if (!Claim(ref instance, this)) return;
        App.TargetFrameRate = 60;
        // until the stored or a new game is loaded, an empty board with an empty tray stands in
        SetModel(new Position(RulesMode).Play(0, reserve: 0));
    }

    protected override void OnDestroy() => Release(ref instance, this);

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

    // ---- one drop, as the rules decided it ---------------------------------------

    /// <summary>
    /// Plays a drop the rules took: the score, the filled cells, the cleared lines with their praise and effects,
    /// the items that came, the bombs' countdown, then the tray and whether play goes on.
    /// </summary>
    public void PlayDrop(Outcome o, Block block)
    {
        ShowScore(model.Score);
        var cells = Board;
        cells.ShowFilled(o);
        if (o.Lines >= 1) cells.ShowLines(block.matrixWorld, o);
        else
        {
            cells.ShowCreated(o);
            if (o.BombAppeared) SoundManager.PlaySound("boomActive", 1f);
        }
        PlayBombs(o);
        RemoveBlock(block);
        if (o.Dealt)
        {
            ShowTray(0);
            BlocksIn();
        }
        ApplyCheck(o);
    }

    void PlayBombs(Outcome o)
    {
        if (!o.BombsCounted) return;
        Board.ShowBombCounts(o);
        if (!o.Exploded) return;
        SoundManager.PlaySound("boomBreak", 1f);
        EndByItem();
    }

    /// <summary>The last rocket in the air is down: the rules see whether play goes on.</summary>
    public void FlightsLanded()
    {
        var o = model.FlightsLanded();
        if (o.Ok) ApplyCheck(o);
        else CheckAbilitiContinue();
    }

    /// <summary>
    /// Plays the rules' test whether play goes on: pieces that fit nowhere are greyed, a lone place is pointed out, a
    /// tray dealt anew slides in, and a game out of moves goes to its end (or its continue).
    /// </summary>
    public void ApplyCheck(Outcome o)
    {
        if (!o.Checked) return;
        if (o.TrayReplaced)
        {
            DestroyTrayViews();
            if (o.BoardCleared)
            {
                Log.Warning("No piece fits the board and nothing has been scored on it; the board is cleared.");
                Board.ShowEmptied();
            }
            ShowTray(0);
        }
        foreach (var block in blocks) block.SetColors(model.FitsAtLastCheck(block.idPosInBot));
        if (o.TrayReplaced) BlocksIn();
        if (o.Ended == EndReason.OutOfMoves) OutOfMoves();
        else if (o.UniqueSlot >= 0)
        {
            foreach (var block in blocks)
                if (block.idPosInBot == o.UniqueSlot) Board.SetUnique(block.GetMatrixWorld(o.UniqueRow, o.UniqueColumn));
        }
    }

    // ---- score ----------------------------------------------------------------

    /// <summary>Shows a score of the game; the best follows when it is passed.</summary>
    public void ShowScore(int value)
    {
        var ui = Live(GamePlayUI.instance);
        ui?.SetScore(value);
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
        ? VerifiedRuns.DailyBest(RulesMode, Data.dailyDay.Length > 0 ? Data.dailyDay : VerifiedRuns.Today)
        : Math.Clamp(PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0), 0, MAX_SCORE);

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

    // ---- end of the game --------------------------------------------------------

    public void SetTxtEnd(bool isActive, bool isNoMove)
    {
        var caption = spriteEnd.Transform;
        if (isActive)
        {
            // the caption of the rules' end: out of moves, time up or a bomb
            var k = isNoMove ? 0 : model.EndReason switch { EndReason.TimeUp => 1, EndReason.Bomb => 2, _ => 0 };
            spriteEnd.Sprite = Live(MyResources.instance)!.endsName[k];
            spriteEnd.Object.SetActive(true);
            caption.Scale(PlayerOptions.reduceMotion ? 1.05f : CaptionPeak(), 0.2f).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f);
        }
        else
        {
            caption.Scale(PlayerOptions.reduceMotion ? 1.05f : CaptionPeak(), 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => spriteEnd.Object.SetActive(false));
        }
    }

    /// <summary>Room kept between the caption at the peak of its pulse and the window's edge, in world units.</summary>
    public const float CAPTION_EDGE_ROOM = 0.2f;

    /// <summary>
    /// The caption punches to twice its size where the window has room for that; on a narrow (or a low) window
    /// the punch is smaller, so the banner never reaches past the window's edge.
    /// </summary>
    public float CaptionPeak()
    {
        var size = spriteEnd.DrawSize;
        if (size.X <= 0 || size.Y <= 0) return 2f;
        var view = cameraMain.Transform.Position;
        var halfHeight = cameraMain.OrthographicSize;
        var halfWidth = halfHeight * cameraMain.Aspect;
        var at = spriteEnd.Transform.Position;
        var roomX = halfWidth - MathF.Abs(at.X - view.X) - CAPTION_EDGE_ROOM;
        var roomY = halfHeight - MathF.Abs(at.Y - view.Y) - CAPTION_EDGE_ROOM;
        return Math.Clamp(MathF.Min(2 * roomX / size.X, 2 * roomY / size.Y), 1f, 2f);
    }

    /// <summary>
    /// No piece fits: once per game, with a video ready, the continue is offered first; otherwise the game ends.
    /// Only this end offers it: a bomb or the clock end the game without it.
    /// </summary>
    public void OutOfMoves()
    {
        if (Data.isGameOver) return;
        var dialog = Live(SaveMe.instance);
        // a pause here means another end (a bomb, the clock) is already under way
        // the rules keep "continue used" with the saved game: a restart of the program offers no second one
        if (!isSaveMe && !model.IsContinueUsed && !Data.isPauseGame && dialog != null && AdController.IsLoadedReward())
        {
            isSaveMe = true;
            isWaitingContinue = true;
            Data.isPauseGame = true;
            dialog.Show();
            return;
        }
        SetTxtEnd(true, true);
        GameOverFunction();
    }

    /// <summary>The continue was declined, its video failed or was cut short: the out-of-moves end.</summary>
    public void ContinueRefused()
    {
        isWaitingContinue = false;
        if (Data.isGameOver) return;
        SetTxtEnd(true, true);
        GameOverFunction();
    }

    /// <summary>A new game's seed: the issued run's when one is at hand, so the service can verify the game.</summary>
    static long NewSeed()
    {
        if (Data.isDaily) Data.dailyDay = VerifiedRuns.Today;
        return VerifiedRuns.SeedFor(RulesMode, Data.isDaily, Rng.GameSeed);
    }

    public void GameOverFunction()
    {
        // an end kept early (the program left during a bomb's or the clock's end) is not kept twice
        if (Data.isGameOver) return;
        if (model.GameOver().Ok)
        {
            finishedRecord = model.Record;
            // before this game's best is stored: it is posted when it beat the one before
            VerifiedRuns.Finished(model.Record, model.Score, StoredBest(), Data.isDaily ? Data.dailyDay : null);
            onGameFinished?.Invoke(model.Record);
        }
        if (model.Rules.HasClock) Live(TimeCount.instance)?.PauseTime(true);
        SoundManager.PlaySound("over", 0.6f);
        Data.isPauseGame = true;
        Data.isGameOver = true;
        Live(GameOver.instance)?.ResetScore();
        StoreBest();
        PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
        PreferencesStore.Flush();
        Statistics.GameEnded(Data.idTypeGame, score, Data.isDaily);
        Board.GameOverEffect();
        ClearItems();
        Live(PoolsCellShadown.instance)?.PoolObject();
        Tweens.DelayedCall(2.5f, SlideAway, unscaled: true, owner: Object);
    }

    void SlideAway()
    {
        isTrayIn = false;
        SetTxtEnd(false, false);
        SoundManager.PlaySound("Up", 0.6f);
        // The back-swing of both moves brings board and tray together first: the board goes in front, so the
        // pieces left in the tray pass behind it rather than over its cells.
        var p = board.LocalPosition;
        board.LocalPosition = new Vector3(p.X, p.Y, BOARD_LEAVING_Z);
        board.MoveY(BOARD_OUT_Y, 0.5f).SetEase(Ease.InBack);
        bot.MoveY(TRAY_OUT_Y, 0.5f).SetEase(Ease.InBack).OnComplete(ShowGameOver);
        // the swing brings the board down over the tray: what is left there is gone before the two meet
        foreach (var block in blocks) block.mTransform.Scale(0f, TRAY_CLEAR_TIME).SetEase(Ease.InQuad);
        if (trayFrame != null) trayFrame.Fade(0f, TRAY_CLEAR_TIME);
    }

    /// <summary>The tray is on its way in or in its place: a change of layout moves it to the new one.</summary>
    bool isTrayIn;

    /// <summary>
    /// The window turned from tall to wide or back: the tray goes to its place in the new layout and its pieces to
    /// their slots there (a piece in hand is put back first); the board and the game stay as they are.
    /// </summary>
    public void Relayout()
    {
        if (isBlockTouched && Alive(blockTouched)) blockTouched!.PutBack();
        isBlockTouched = false;
        blockTouched = null;
        Live(KeyboardPlay.instance)?.PutBack();
        if (isTrayIn)
        {
            Tweens.Kill(bot);
            var tray = GameLayout.Tray;
            bot.LocalPosition = new Vector3(tray.X, tray.Y, bot.LocalPosition.Z);
        }
        foreach (var block in blocks)
        {
            if (!Alive(block)) continue;
            Tweens.Kill(block.mTransform);
            block.isEffectMove = false;
            block.mTransform.LocalPosition = GameLayout.Slot(block.idPosInBot);
            block.mTransform.LocalScale = new Vector3(GameLayout.TrayScale);
            block.posY = block.mTransform.Position.Y;
        }
    }

    /// <summary>How quickly the tray empties and its panel fades as the board leaves.</summary>
    public const float TRAY_CLEAR_TIME = 0.1f;

    /// <summary>The board's depth while it slides away: in front of the tray's pieces (z −2), behind the caption.</summary>
    public const float BOARD_LEAVING_Z = -4f;

    void ShowGameOver()
    {
        var p = board.LocalPosition;
        board.LocalPosition = new Vector3(p.X, p.Y, 0f);
        AdController.ShowInterstitial();
        DestroyTrayViews();
        Live(PoolsBlockEnd.instance)?.PoolObject();
        Live(GameOver.instance)?.SetActive(true, isHighScore);
        EffectScore();
        // A new best is celebrated over the game-over screen, which hands the advert over to it.
        if (isHighScore) Live(HighScore.instance)?.SetActive(true, bestScore);
        countGameOver++;
        // no store page, nothing to rate
        if (countGameOver == 3 && Data.ALLOW_RATE && Links.HasStore) Live(Rate.instance)?.SetActive(true);
    }

    /// <summary>The continue's reward: a 5 × 5 square that never touches the last row or column is cleared.</summary>
    public void SaveMeEat()
    {
        // only a continue the rules grant clears a square: a second reward for one offer clears nothing, and an
        // offer the rules never made ends as a refused one
        var granted = model.Continue();
        if (!granted.Ok)
        {
            if (isWaitingContinue) ContinueRefused();
            return;
        }
        Statistics.ContinueUsed();
        isWaitingContinue = false;
        Data.isPauseGame = false;
        Board.EatCellsSaveMe(granted.SquareRow, granted.SquareColumn);
    }

    // ---- restarts -----------------------------------------------------------------

    public void ResetButton()
    {
        // a game given up for a new one still counts as played
        if (!Data.isGameOver && score > 0) Statistics.GameEnded(Data.idTypeGame, score, Data.isDaily);
        // the old game's rockets must not fly into the new one
        ClearItems();
        // the old game's time ends before the new game begins: nothing it started may fire in the new one
        Tweens.CompleteChains();
        Data.isPlayEffect = true;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
        PreferencesStore.Flush();
        var given = model;
        ResetGame(!Board.ShowGivenUp(given));
        Board.ResetUnique();
    }

    /// <summary>A new tray at once; the board comes back at once, or after the clear's effects when it had cells.</summary>
    public void ResetGame(bool isNow)
    {
        // the clock starts again with the rebuilt board; no tick of the wait may count in the new game
        if (model.Rules.HasClock) Live(TimeCount.instance)?.PauseTime(true);
        DestroyTrayViews();
        // the new tray is dealt at the old score and piece-3 flags, which are cleared after it
        SetModel(GameModel.NewGame(RulesMode, NewSeed(), Carry(dealScore: score, clearBlock3AfterDeal: true)));
        ShowTray(0);
        isSaveMe = false;
        isWaitingContinue = false;
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.ResetScore();
        if (isNow) RebuildAfterReset();
        else Tweens.DelayedCall(1f, () =>
        {
            Tweens.CompleteChains();
            RebuildAfterReset();
        }, unscaled: true, owner: Object);
    }

    void RebuildAfterReset()
    {
        Data.isPlayEffect = false;
        CheckAbilitiContinue();
        Board.ResetEffect();
        Tweens.DelayedCall((Data.MATRIX_N - 1) * 0.1f, () =>
        {
            Board.EffectIn();
            BlocksIn();
        }, unscaled: true, owner: Object);
        if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
    }

    public void RePlayButton()
    {
        ClearItems();
        Data.isPlayEffect = true;
        Tweens.CompleteChains();
        Board.ResetCellViews();
        // the end of a game clears the tray, but the game-over screen can open over a game in play (the new
        // best shown from a development key): no piece of the last tray may stay beside the new one
        DestroyTrayViews();
        Data.isPlayEffect = false;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        ResetStart();
    }

    public void ResetStart()
    {
        // the new game's tray shows when the board has come back
        SetModel(GameModel.NewGame(RulesMode, NewSeed(), Carry()));
        isHighScore = false;
        isSaveMe = false;
        isWaitingContinue = false;
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.ResetScore();
        EffectIn();
        if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
        Tweens.DelayedCall(1.5f, () =>
        {
            Board.EffectIn();
            ShowTray(0);
            CheckAbilitiContinue();
            BlocksIn();
        }, unscaled: true, owner: Object);
    }

    public void ResumeButton() => Data.ResumePlay();

    // ---- start-up -----------------------------------------------------------------

    public void LoadScene()
    {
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

    // ---- saved game -----------------------------------------------------------------

    GameData GetGameData() => model.ToGameData();

    public void SaveGameData()
    {
        // until LoadScene the board is still empty and would overwrite the stored game
        if (!isGameLoaded) return;
        if (isEndPending)
        {
            // a bomb or the clock has ended this game: leaving now must not bring it back, nor an earlier save; its
            // result is kept now, as the program may not live to the end's flow
            GameOverFunction();
            return;
        }
        var text = GameDataJson();
        if (text == null) return;
        PreferencesStore.SetString(Data.KEY_GAME_DATA, text);
        if (Data.isDaily) PreferencesStore.SetString(Data.KEY_DAILY_DAY, Data.dailyDay);
        PreferencesStore.Flush();
        Statistics.GameSaved();
    }

    /// <summary>
    /// The live game as saved-game JSON, or null (logged) when it cannot be written. Saving runs on focus loss and
    /// on close, so it must never throw: a failure keeps the last stored game instead.
    /// </summary>
    string? GameDataJson()
    {
        try
        {
            return JsonRecords.ToJson(SavedGameCheck.Sanitized(GetGameData()), RulesJson.Default.GameData, indented: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or JsonException)
        {
            Log.Warning($"The game could not be saved under \"{Data.KEY_GAME_DATA}\" ({e.Message}); the last stored game is kept.");
            return null;
        }
    }

    public void LoadGameData()
    {
        var text = PreferencesStore.GetString(Data.KEY_GAME_DATA, "");
        if (Data.isDaily)
        {
            Data.dailyDay = VerifiedRuns.Today;
            // the challenge of a day that is over cannot count any more: today's is dealt instead
            var day = PreferencesStore.GetString(Data.KEY_DAILY_DAY, "");
            if (text.Length > 0 && day != Data.dailyDay)
            {
                Log.Info($"The unfinished daily game of {(day.Length > 0 ? day : "an earlier day")} is over with its day; today's is dealt.");
                PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
                PreferencesStore.Flush();
                text = "";
            }
        }
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.SetBest(bestScore);
        var saved = text.Length == 0 ? null : ReadGameData(text);
        var mode = Data.idTypeGame;
        if (saved == null)
        {
            DestroyTrayViews();
            SetModel(GameModel.NewGame(RulesMode, NewSeed(), Carry()));
            ShowTray(0);
            if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
            ApplyCheck(model.Check());
            return;
        }
        SetModel(ResumedModel(saved));
        ShowScore(score);
        // markers come back waiting; nothing is in the air
        Data.isHaveRocketFly = false;
        var cells = Board;
        for (int i = 0; i < model.N; i++)
            for (int j = 0; j < model.N; j++)
                if (model.IsActiveCell(i, j)) cells.cells[i, j].Show(true);
        cells.ShowItems();
        DestroyTrayViews();
        ShowTray(0);
        // a stored game with no piece in its tray is dealt a fresh tray rather than ending at once
        var resumed = model.Resume();
        if (resumed.Dealt) ShowTray(0);
        if (model.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, model.TimeLeft);
        ApplyCheck(resumed);
    }

    /// <summary>
    /// The game goes on from a position (a saved game, or one a tool or a test built): a new record starts there, with
    /// what this game carries over unless <paramref name="carry"/> says otherwise. The board, its items, the tray and
    /// the score show it at once; pieces already in the tray that the position keeps stay where they are. The new
    /// record keeps this game's seed unless given another, so the run it was dealt for still knows it.
    /// </summary>
    public void PutPosition(GameData position, GameCarry? carry = null, long? seed = null)
    {
        var game = GameModel.FromSaved(RulesMode, seed ?? model.Record.Seed, position, carry ?? Carry());
        SetModel(game);
        Board.ShowPosition(game);
        ShowScore(game.Score);
        for (int k = blocks.Count - 1; k >= 0; k--)
        {
            var b = blocks[k];
            var at = game.TrayIndex(b.idPosInBot);
            if (at >= 0 && game.Tray[at].Kind == b.id && game.Tray[at].Jewel == b.idSprite) continue;
            b.Object.Destroy();
            blocks.RemoveAt(k);
        }
        foreach (var p in game.Tray)
        {
            if (blocks.Exists(b => b.idPosInBot == p.Slot)) continue;
            var block = MakeBlock(p.Kind, p.Slot, p.Jewel);
            block.mTransform.Position = new Vector3(Data.POS_BLOCK_BOT[p.Slot], block.posY, -2f);
            blocks.Add(block);
        }
    }

    /// <summary>
    /// The stored game as rules: its own record played again when it has one that leads to exactly this position,
    /// so the game draws on where it left off; otherwise (files from before records, or a record that does not fit)
    /// a new record that starts from the stored position.
    /// </summary>
    GameModel ResumedModel(GameData saved)
    {
        var record = saved.record;
        if (record != null)
        {
            var replay = record.Mode == RulesMode ? Replay.Run(record, GameModel.EVENTS_RESERVED) : null;
            if (replay is { Ok: true } && Matches(replay.Model!, saved)) return replay.Model!;
            Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" has a record that does not lead to it ({replay?.Error ?? "another mode"}); the game goes on from the saved position.");
        }
        saved.record = null;
        return GameModel.FromSaved(RulesMode, Rng.GameSeed(), saved, Carry());
    }

    static bool Matches(GameModel game, GameData saved)
    {
        if (game.Score != saved.score || game.Tray.Count != saved.blocks.Count) return false;
        if (game.Rules.HasBombs && game.CountStep != saved.countStep) return false;
        if (game.Rules.HasClock && game.TimeLeft != saved.countTimeLeft) return false;
        for (int k = 0; k < saved.blocks.Count; k++)
        {
            var (p, b) = (game.Tray[k], saved.blocks[k]);
            if (p.Kind != b.id || p.Slot != b.idPosInBot || p.Jewel != b.idTypeJewel) return false;
        }
        var cells = game.GetCellsData();
        if (cells.Count != saved.cells.Count) return false;
        for (int k = 0; k < cells.Count; k++)
        {
            var (a, b) = (cells[k], saved.cells[k]);
            if (a.i != b.i || a.j != b.j || a.idSprite != b.idSprite || a.status != b.status || a.count != b.count || a.addTime != b.addTime)
                return false;
        }
        return true;
    }

    /// <summary>The stored game, or null (with the reason in the log) when it cannot be put back as written.</summary>
    GameData? ReadGameData(string text)
    {
        GameData? data;
        try
        {
            data = JsonRecords.FromJson(text, RulesJson.Default.GameData);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" is not readable ({e.Message}); a new game starts.");
            return null;
        }
        var problem = SavedGameCheck.FindProblem(data, Data.MATRIX_N, objectPrefabs.Length);
        if (problem == null)
        {
            SavedItems.Repair(data!, Data.idTypeGame);
            return data;
        }
        Log.Warning($"Saved game \"{Data.KEY_GAME_DATA}\" {problem}; a new game starts.");
        return null;
    }

    /// <summary>Development: the current game as saved-game JSON in the data folder.</summary>
    public void SaveFile(string name)
    {
        if (!isGameLoaded) return;
        var text = GameDataJson();
        if (text == null) return;
        var path = Path.Combine(AppFiles.DataPath, name + ".json");
        try
        {
            AppFiles.WriteText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write {path}: {e.Message}");
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            if (!Data.isGameOver) SaveGameData();
            return;
        }
        ScreenKit.InterstitialOnReturn();
    }

    // ---- per frame ----------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!Data.isPauseGame && !Data.isGameOver && Data.idPopup == PopupId.None) Statistics.Played(Clock.UnscaledDeltaTime);
        if (Input.GetKeyDown(Keys.Back) && !AdController.TakesBackKey() && !KeyboardPlay.TakesBackKey()) BackKey();
        TouchStep();
    }

    /// <summary>What the back key does in the game scene, by the popup on top; an id missing here acts as none.</summary>
    static readonly Dictionary<PopupId, Action<Manager>> backKeyActions = new()
    {
        [PopupId.None] = static _ => Live(GamePlayUI.instance)?.SettingClick(),
        [PopupId.Setting] = static _ => Live(Setting.instance)?.ResumeButton(),
        [PopupId.GameOver] = static _ => Live(GameOver.instance)?.ReSetButton(),
        [PopupId.LeaderBoard] = static _ => Live(LeaderBoard.instance)?.Hide(),
        [PopupId.LeaderBoardNoti] = static _ => Live(LeaderBoard.instance)?.SetActiveNoti(false),
        [PopupId.LeaderBoardRename] = static _ => Live(LeaderBoard.instance)?.SetActiveRename(false),
        [PopupId.Reserved6] = static _ => { },
        [PopupId.SaveMe] = static m => m.DeclineSaveMe(),
        [PopupId.Reserved8] = static _ => { },
        [PopupId.Reserved9] = static _ => { },
        [PopupId.HighScore] = static _ => Live(HighScore.instance)?.CloseButton(),
        [PopupId.Tip] = static _ => Live(TipController.instance)?.SetActive(false),
        [PopupId.Options] = static _ => Live(Options.instance)?.SetActive(false),
        [PopupId.Statistics] = static _ => Live(StatisticsScreen.instance)?.SetActive(false),
        [PopupId.Rate] = static _ => Live(Rate.instance)?.ClickButton(1),
    };

    void BackKey()
    {
        if (!backKeyActions.TryGetValue(Data.idPopup, out var action)) action = backKeyActions[PopupId.None];
        action(this);
    }

    void DeclineSaveMe()
    {
        Live(SaveMe.instance)?.ButtonNoThank();
    }

    void TouchStep()
    {
        if (Input.TouchCount == 0)
        {
            isBlockTouched = false;
            return;
        }
        var touch = Input.GetTouch(0);
        DevelopmentKeys();
        var world = cameraMain.ScreenToWorld(touch.Position, 0);
        var point = new Vector2(world.X, world.Y);
        if (touch.Phase == TouchPhase.Began && !Data.isPauseGame)
        {
            // the pointer takes over from the keys
            Live(KeyboardPlay.instance)?.PutBack();
            Pick(point);
        }
        if (!isBlockTouched) return;
        if (!Alive(blockTouched))
        {
            isBlockTouched = false;
            blockTouched = null;
            return;
        }
        if (touch.Phase == TouchPhase.Moved) blockTouched!.Drag(point);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            blockTouched!.Up();
            isBlockTouched = false;
            blockTouched = null;
        }
    }

    /// <summary>The ray runs from the controller, high above the scene, down to the finger: the first thing under it counts.</summary>
    void Pick(Vector2 point)
    {
        var from = Transform.Position;
        var origin = new Vector2(from.X, from.Y);
        var direction = point - origin;
        var hit = Physics2D.Raycast(origin, direction, direction.Length(), layerMask);
        if (hit is not { } h) return;
        var obj = h.Object;
        if (obj.Tag.Contains("ButtonSetting"))
        {
            PressSetting(obj.Transform);
            return;
        }
        var block = obj.GetComponent<Block>();
        if (block == null) return;
        isBlockTouched = true;
        blockTouched = block;
        block.Down(point);
    }

    static void PressSetting(Transform button)
    {
        // a press while the last one still animates is ignored
        if (button.LocalScale.Y != 1f) return;
        SoundManager.PlaySound("btn", 0.6f);
        button.Scale(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo);
        Live(GamePlayUI.instance)?.SettingClick();
    }

    void DevelopmentKeys()
    {
        // X fakes a new best and T writes files: never for players
        if (!GameApp.DevMode) return;
        if (Input.GetKeyDown(Keys.T)) SaveFile(FILE_HELP);
        if (Input.GetKeyDown(Keys.X)) ShowNewBest();
        if (Input.GetKeyDown(Keys.P)) Live(TipController.instance)?.SetActive(true);
    }

    void ShowNewBest()
    {
        Live(GameOver.instance)?.SetActive(true, true);
        EffectScore();
        Live(HighScore.instance)?.SetActive(true, bestScore);
    }

    // ---- special items --------------------------------------------------------------

    /// <summary>A bomb went off or time is up: the banner, no more moves, and the game-over flow a second later.</summary>
    public void EndByItem()
    {
        if (isEndPending) return;
        isEndPending = true;
        SetTxtEnd(true, false);
        Data.isPauseGame = true;
        Tweens.DelayedCall(1f, endByItem ??= GameOverFunction, unscaled: true, owner: Object);
    }

    Action? endByItem;

    /// <summary>Bombs, rockets, flights and bonuses leave the board; nothing is left to wait for.</summary>
    void ClearItems()
    {
        isEndPending = false;
        Live(PoolsBomb.instance)?.PoolObject();
        Live(PoolsRocket.instance)?.PoolAll();
        Live(PoolAddTime.instance)?.PoolObject();
        Data.isHaveRocketFly = false;
    }
}
