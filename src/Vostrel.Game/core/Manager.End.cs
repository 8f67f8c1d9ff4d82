using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

// The end of a game (its caption, the continue, the game-over flow), the two restarts and an item's end.
public partial class Manager
{
    // ---- end of the game --------------------------------------------------------

    public void SetTxtEnd(bool isActive, bool isNoMove)
    {
        var caption = spriteEnd.Transform;
        if (isActive)
        {
            // the caption of the rules' end: out of moves, time up or a bomb
            var k = isNoMove ? 0 : model.EndReason switch { EndReason.TimeUp => 1, EndReason.Bomb => 2, _ => 0 };
            // asked at the moment, so it speaks a language chosen mid-game
            spriteEnd.Sprite = GameArt.EndBanner(k);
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
            // before this game's best is stored: it is posted, and kept to watch, when it beat the one before
            var bestBefore = StoredBest();
            VerifiedRuns.Finished(model.Record, model.Score, bestBefore, Data.isDaily ? Data.dailyDay : null);
            BestGames.Ended(model.Record, model.Score, bestBefore, Data.isDaily ? DailyDay : null);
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
        combo = 0;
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
        combo = 0;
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
    }
}
