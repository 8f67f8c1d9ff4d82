using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>The controller of one game: tray, score, end of game, restarts, back key, saving.</summary>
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

    public List<Block> blocks = new();
    public int score;
    public int bestScore;
    public bool isHighScore;
    public int countStep;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public Transform board = null!;
    public Transform bot = null!;
    public UIImage blackOut = null!;
    public SpriteRenderer spriteEnd = null!;
    /// <summary>The tray's sunken panel: it shows only while the board is in place, so the two never overlap.</summary>
    public SpriteRenderer? trayFrame;
    /// <summary>The panel's alpha when it shows.</summary>
    public float trayFrameAlpha = 1f;
    public bool isAllowHaveBlock3;
    public bool isHaveBlock3;
    public int ratioShowRocket = 5;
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

    protected override void OnCreate()
    {
        if (!Claim(ref instance, this)) return;
        App.TargetFrameRate = 60;
        ratioShowRocket = 5;
    }

    protected override void OnDestroy() => Release(ref instance, this);

    protected override void OnFirstFrame()
    {
        blocks = new List<Block>();
        score = 0;
        isHighScore = false;
        isAllowHaveBlock3 = true;
        isHaveBlock3 = false;
        EffectIn();
        Tweens.DelayedCall((Data.MATRIX_N - 1) * 0.1f + 1.5f, LoadScene, unscaled: true, owner: Object);
    }

    // ---- the tray -----------------------------------------------------------

    public void SpawBlock(int countMax)
    {
        if (isHaveBlock3)
        {
            isHaveBlock3 = false;
            isAllowHaveBlock3 = false;
        }
        else isAllowHaveBlock3 = true;

        for (int slot = 0; slot < countMax; slot++)
        {
            var id = GeBlockID();
            if (!isAllowHaveBlock3)
            {
                while (id == 3) id = GeBlockID();
            }
            else if (id == 3)
            {
                isAllowHaveBlock3 = false;
                isHaveBlock3 = true;
            }
            var jewel = Rng.Range(0, 6);
            blocks.Add(CreateBlock(id, slot, jewel));
        }
    }

    /// <summary>The harder pieces come in with the score: 12 from 3000 points, 13 from 5000.</summary>
    public int GeBlockID()
    {
        var n = score < 3000 ? 12 : score < 5000 ? 13 : 14;
        return Rng.Range(0, n);
    }

    /// <summary>A piece under the tray, waiting 7 units right of its slot.</summary>
    public Block CreateBlock(int id, int idPosInBot, int idTypeJewel)
    {
        var block = objectPrefabs[id].Instantiate<Block>(bot);
        block.SetTranform(Data.POS_BLOCK_BOT[idPosInBot] + 7f, new Vector3(Data.SCALE_BOT));
        block.id = id;
        block.idPosInBot = idPosInBot;
        block.idSprite = idTypeJewel;
        block.SetSprites();
        return block;
    }

    public void BlocksIn()
    {
        foreach (var block in blocks)
            block.mTransform.MoveX(Data.POS_BLOCK_BOT[block.idPosInBot], 0.5f);
    }

    public void RemoveBlock(Block block) => blocks.Remove(block);

    public void ResetBlock()
    {
        foreach (var block in blocks) block.Object.Destroy();
        blocks.Clear();
    }

    /// <summary>After a valid drop: refill once the tray is empty, then see whether play can go on.</summary>
    public void CheckAndCreateBlocks(Block block, int countSpaw)
    {
        RemoveBlock(block);
        if (blocks.Count == 0)
        {
            SpawBlock(countSpaw);
            BlocksIn();
        }
        // a flying rocket runs the test itself when it lands
        if (!Data.isHaveRocketFly) CheckAbilitiContinue();
    }

    // ---- score ----------------------------------------------------------------

    public void SetScore(int points)
    {
        score = (int)Math.Clamp((long)score + points, 0, MAX_SCORE);
        var ui = Live(GamePlayUI.instance);
        ui?.SetScore(score);
        if (score > bestScore)
        {
            isHighScore = true;
            bestScore = score;
            ui?.SetBest(bestScore);
        }
    }

    /// <summary>The mode's stored best, kept to the scores a game can reach: the file may have been edited by hand.</summary>
    public static int StoredBest() => Math.Clamp(PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0), 0, MAX_SCORE);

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
        int count = 0, last = -1;
        for (int k = 0; k < blocks.Count; k++)
        {
            if (!CheckAbilitiBlock(blocks[k])) continue;
            count++;
            last = k;
        }
        if (count == 0)
        {
            if (score >= 1) OutOfMoves();
            else DealAnew();
        }
        else if (count == 1) SetUnique(blocks[last]);
    }

    /// <summary>
    /// Nothing fits and nothing was scored: a game that never started is not ended. A fresh tray replaces the
    /// old one (adding to it would put two pieces in a slot), and a board that leaves no room even for that is
    /// emptied, so play can always go on.
    /// </summary>
    void DealAnew()
    {
        ResetBlock();
        SpawBlock(3);
        if (!AnyFits())
        {
            Log.Warning("No piece fits the board and nothing has been scored on it; the board is cleared.");
            Board.ResetCells();
        }
        foreach (var block in blocks) CheckAbilitiBlock(block);
        BlocksIn();
    }

    bool AnyFits()
    {
        foreach (var block in blocks)
            if (CheckAbilitiBlock(block)) return true;
        return false;
    }

    /// <summary>Whether the piece fits anywhere; greys it when it does not.</summary>
    public bool CheckAbilitiBlock(Block block)
    {
        var n = Data.MATRIX_N;
        var cells = Board;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (cells.IsActiveCell(i, j)) continue;
                if (!block.CheckAbilitiInMatrixBlock(i, j)) continue;
                block.SetColors(true);
                return true;
            }
        block.SetColors(false);
        return false;
    }

    /// <summary>Marks the place when the piece fits in exactly one.</summary>
    public void SetUnique(Block block)
    {
        var n = Data.MATRIX_N;
        var cells = Board;
        int count = 0, i0 = 0, j0 = 0;
        for (int i = 0; i < n && count <= 1; i++)
            for (int j = 0; j < n && count <= 1; j++)
            {
                if (cells.IsActiveCell(i, j) || !block.CheckAbilitiInMatrixBlock(i, j)) continue;
                count++;
                i0 = i;
                j0 = j;
            }
        if (count == 1) cells.SetUnique(block.GetMatrixWorld(i0, j0));
    }

    // ---- end of the game --------------------------------------------------------

    public void SetTxtEnd(bool isActive, bool isNoMove)
    {
        var caption = spriteEnd.Transform;
        if (isActive)
        {
            var mode = Data.idTypeGame;
            var k = isNoMove || mode == TypeGame.Classic8 || mode == TypeGame.Classic10 ? 0 : mode == TypeGame.Time ? 1 : 2;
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
        if (!isSaveMe && !Data.isPauseGame && dialog != null && AdController.IsLoadedReward())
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

    public void GameOverFunction()
    {
        if (Data.idTypeGame == TypeGame.Time) Live(TimeCount.instance)?.PauseTime(true);
        SoundManager.PlaySound("over", 0.6f);
        Data.isPauseGame = true;
        Data.isGameOver = true;
        Live(GameOver.instance)?.ResetScore();
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, bestScore);
        PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
        PreferencesStore.Flush();
        Statistics.GameEnded(Data.idTypeGame, score);
        Board.GameOverEffect();
        ClearItems();
        Live(PoolsCellShadown.instance)?.PoolObject();
        Tweens.DelayedCall(2.5f, SlideAway, unscaled: true, owner: Object);
    }

    void SlideAway()
    {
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

    /// <summary>How quickly the tray empties and its panel fades as the board leaves.</summary>
    public const float TRAY_CLEAR_TIME = 0.1f;

    /// <summary>The board's depth while it slides away: in front of the tray's pieces (z −2), behind the caption.</summary>
    public const float BOARD_LEAVING_Z = -4f;

    void ShowGameOver()
    {
        var p = board.LocalPosition;
        board.LocalPosition = new Vector3(p.X, p.Y, 0f);
        AdController.ShowInterstitial();
        ResetBlock();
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
        Statistics.ContinueUsed();
        isWaitingContinue = false;
        Data.isPauseGame = false;
        var last = Data.MATRIX_N - 5;
        var row = Rng.Range(0, last);
        var column = Rng.Range(0, last);
        Board.EatCellsSaveMe(row, column);
    }

    // ---- restarts -----------------------------------------------------------------

    public void ResetButton()
    {
        // a game given up for a new one still counts as played
        if (!Data.isGameOver && score > 0) Statistics.GameEnded(Data.idTypeGame, score);
        // the old game's rockets must not fly into the new one
        ClearItems();
        // the old game's time ends before the new game begins: nothing it started may fire in the new one
        Tweens.CompleteChains();
        Data.isPlayEffect = true;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
        PreferencesStore.Flush();
        var hadCells = Board.EatCells();
        ResetGame(!hadCells);
        Board.ResetUnique();
    }

    /// <summary>A new tray at once; the board comes back at once, or after the clear's effects when it had cells.</summary>
    public void ResetGame(bool isNow)
    {
        ResetBlock();
        SpawBlock(3);
        score = 0;
        countStep = 0;
        isAllowHaveBlock3 = true;
        isHaveBlock3 = false;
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
        if (Data.idTypeGame == TypeGame.Time) Live(TimeCount.instance)?.SetActive(true, 120);
    }

    public void RePlayButton()
    {
        ClearItems();
        Data.isPlayEffect = true;
        Tweens.CompleteChains();
        Board.ResetCells();
        // the end of a game clears the tray, but the game-over screen can open over a game in play (the new
        // best shown from a development key): no piece of the last tray may stay beside the new one
        ResetBlock();
        Data.isPlayEffect = false;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        countStep = 0;
        ResetStart();
    }

    public void ResetStart()
    {
        score = 0;
        isHighScore = false;
        isSaveMe = false;
        isWaitingContinue = false;
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.ResetScore();
        EffectIn();
        if (Data.idTypeGame == TypeGame.Time) Live(TimeCount.instance)?.SetActive(true, 120);
        Tweens.DelayedCall(1.5f, () =>
        {
            Board.EffectIn();
            SpawBlock(3);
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
            bot.MoveY(TRAY_Y, 0.5f).SetEase(Ease.OutBack);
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

    GameData GetGameData()
    {
        var time = Data.idTypeGame == TypeGame.Time ? Live(TimeCount.instance)?.countTimeLeft ?? 0f : 0f;
        var data = new GameData
        {
            score = score,
            cells = Board.GetCellsData(),
            countStep = countStep,
            countTimeLeft = time,
        };
        foreach (var block in blocks) data.blocks.Add(block.GetBlockData());
        return data;
    }

    public void SaveGameData()
    {
        // until LoadScene the board is still empty and would overwrite the stored game
        if (!isGameLoaded) return;
        if (isEndPending)
        {
            // a bomb or the clock has ended this game: leaving now must not bring it back, nor an earlier save
            PreferencesStore.SetInt(Data.KEY_BEST_SCORE, bestScore);
            PreferencesStore.DeleteKey(Data.KEY_GAME_DATA);
            PreferencesStore.Flush();
            return;
        }
        var text = GameDataJson();
        if (text == null) return;
        PreferencesStore.SetString(Data.KEY_GAME_DATA, text);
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
            return JsonRecords.ToJson(SavedGameCheck.Sanitized(GetGameData()), indented: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or JsonException)
        {
            Log.Warning($"The game could not be saved under \"{Data.KEY_GAME_DATA}\" ({e.Message}); the last stored game is kept.");
            return null;
        }
    }

    public void LoadGameData()
    {
        bestScore = StoredBest();
        Live(GamePlayUI.instance)?.SetBest(bestScore);
        var text = PreferencesStore.GetString(Data.KEY_GAME_DATA, "");
        var saved = text.Length == 0 ? null : ReadGameData(text);
        var mode = Data.idTypeGame;
        if (saved == null)
        {
            SpawBlock(3);
            if (mode == TypeGame.Time) Live(TimeCount.instance)?.SetActive(true, 120);
        }
        else
        {
            SetScore(saved.score);
            // markers come back waiting; nothing is in the air
            Data.isHaveRocketFly = false;
            var cells = Board;
            foreach (var c in saved.cells)
            {
                cells.SetActiveCell(true, c.idSprite, c.status, c.i, c.j);
                if (mode == TypeGame.Bomb && c.status == CellStatus.Bomb) cells.CreateBomb(c.i, c.j, c.count);
                if (c.status == CellStatus.Rocket) cells.CreateRocket(c.i, c.j);
                if (mode == TypeGame.Time && c.status == CellStatus.TimeBonus) cells.CreateAddTime(c.i, c.j, c.addTime);
            }
            foreach (var b in saved.blocks) blocks.Add(CreateBlock(b.id, b.idPosInBot, b.idTypeJewel));
            // a stored game with no piece in its tray is dealt a fresh tray rather than ending at once
            if (blocks.Count == 0) SpawBlock(3);
            if (mode == TypeGame.Time) Live(TimeCount.instance)?.SetActive(true, saved.countTimeLeft);
            if (mode == TypeGame.Bomb) countStep = saved.countStep;
        }
        CheckAbilitiContinue();
    }

    /// <summary>The stored game, or null (with the reason in the log) when it cannot be put back as written.</summary>
    GameData? ReadGameData(string text)
    {
        GameData? data;
        try
        {
            data = JsonRecords.FromJson<GameData>(text);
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

    /// <summary>Bomb mode: the sixth placement in a row that clears nothing puts a bomb on the board, if a cell is found.</summary>
    public void CreateBomb()
    {
        if (Data.idTypeGame != TypeGame.Bomb) return;
        countStep++;
        if (countStep < 6 || !Board.SetActiveBomb()) return;
        SoundManager.PlaySound("boomActive", 1f);
        countStep = 0;
    }

    /// <summary>Bomb mode, after every placement: the bombs count down, and one at zero ends the game.</summary>
    public void CheckBomb()
    {
        if (Data.idTypeGame != TypeGame.Bomb || !Board.CheckExplose()) return;
        SoundManager.PlaySound("boomBreak", 1f);
        EndByItem();
    }

    /// <summary>Every mode: rockets come with a chance that grows by 3 with each placement that clears nothing.</summary>
    public void CreateRocket()
    {
        ratioShowRocket += 3;
        if (Rng.Range(1, 1000) % 100 >= ratioShowRocket) return;
        if (Board.SetActiveRocket(Rng.Range(1, 5))) ratioShowRocket = 5;
    }

    /// <summary>Time mode: one placement in five that clears nothing brings one to four time bonuses.</summary>
    public void CreateAddTime()
    {
        if (Data.idTypeGame != TypeGame.Time) return;
        if (Rng.Range(1, 1000) % 100 < 20) Board.SetActiveAddTime(Rng.Range(1, 5));
    }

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
