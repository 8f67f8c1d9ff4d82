using System.Numerics;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

// The controller's one player of outcomes: what the rules decided at a drop, a landing or a test, shown on the views.
public partial class Manager
{
    // ---- one drop, as the rules decided it ---------------------------------------

    /// <summary>
    /// Plays a drop the rules took: the score, the filled cells, the cleared lines with their praise and effects,
    /// the items that came, the bombs' countdown, then the tray and whether play goes on.
    /// </summary>
    public void PlayDrop(Outcome o, Block block)
    {
        combo = o.Lines > 0 ? combo + 1 : 0;
        if (!session.IsWatching) Live(Lesson.instance)?.Dropped(o);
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
        if (session.IsWatching) return;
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
            if (o.CalmLines > 0) Board.ShowCalmClear(o);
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
}
