using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

// A recorded game played back on the board: the viewer hands the controller the record's events one by one.
public partial class Manager
{
    /// <summary>
    /// The board, its items, the tray, the score and the clock show <paramref name="game"/> at once, with no effect
    /// of the way there (the start of a watched game, or a step to another drop). <paramref name="trayUntested"/>:
    /// the tray was dealt after the last test whether play goes on (a drop while rockets flew), so no piece of it is
    /// greyed yet.
    /// </summary>
    internal void ShowWatched(GameModel game, bool trayUntested = false)
    {
        isEndPending = false;
        combo = 0;
        Tweens.Kill(spriteEnd.Transform);
        spriteEnd.Object.SetActive(false);
        Live(PoolsCellShadown.instance)?.PoolObject();
        var board = Board;
        board.ResetUnique();
        board.ShowSettled(game);
        PutGame(game, scoreSeconds: 0.15f);
        foreach (var block in blocks)
        {
            Tweens.Kill(block.mTransform);
            block.isEffectMove = false;
            block.mTransform.Position = block.TrayPlace;
            block.mTransform.LocalScale = new Vector3(GameLayout.TrayScale);
            block.SetColors(trayUntested || game.FitsAtLastCheck(block.idPosInBot));
        }
        if (game.Rules.HasClock) Live(TimeCount.instance)?.SetActive(true, game.TimeLeft);
    }

    /// <summary>The tray the rules dealt at a resume, shown.</summary>
    internal void ShowDealt(Outcome o)
    {
        if (!o.Dealt) return;
        ShowTray(blocks.Count);
        BlocksIn();
    }

    /// <summary>The watched game has reached an end the rules decided: its caption, as the player saw it.</summary>
    internal void ShowEnd()
    {
        if (isEndPending || spriteEnd.Object.ActiveSelf) return;
        SetTxtEnd(true, model.EndReason == EndReason.OutOfMoves);
    }

    /// <summary>The continue brought the game back: the end's caption goes.</summary>
    internal void HideEnd()
    {
        if (spriteEnd.Object.ActiveSelf) SetTxtEnd(false, false);
    }

    /// <summary>
    /// The game that ended, handed back after it was watched on this board; the game-over screen opens again, and
    /// <paramref name="gone"/> runs once the watched game has left the board.
    /// </summary>
    internal void BackToGameOver(GameModel finished, Action gone)
    {
        ClearItems();
        spriteEnd.Object.SetActive(false);
        // the way in may still be under way
        Tweens.Kill(board);
        Tweens.Kill(bot);
        board.MoveY(BOARD_OUT_Y, 0.5f).SetEase(Ease.InBack);
        foreach (var block in blocks) block.mTransform.Scale(0f, TRAY_CLEAR_TIME).SetEase(Ease.InQuad);
        if (trayFrame != null) trayFrame.Fade(0f, TRAY_CLEAR_TIME);
        isTrayIn = false;
        bot.MoveY(TRAY_OUT_Y, 0.5f).SetEase(Ease.InBack).OnComplete(() =>
        {
            DestroyTrayViews();
            SetModel(finished);
            gone();
            // no advert comes after watching: the screen opens as it does under a new best
            Live(GameOver.instance)?.SetActive(true, true);
            EffectScore();
        });
    }

    /// <summary>A game over on this board is watched here: the board and the tray come back in.</summary>
    internal void BringBackForWatching()
    {
        DestroyTrayViews();
        Live(PoolsBlockEnd.instance)?.PoolObject();
        HideTrayFrame();
        board.MoveY(BOARD_Y, 0.5f).SetEase(Ease.OutBack).OnComplete(ShowTrayFrame);
        var tray = GameLayout.Tray;
        bot.LocalPosition = new Vector3(tray.X, bot.LocalPosition.Y, bot.LocalPosition.Z);
        bot.MoveY(tray.Y, 0.5f).SetEase(Ease.OutBack);
        isTrayIn = true;
    }
}
