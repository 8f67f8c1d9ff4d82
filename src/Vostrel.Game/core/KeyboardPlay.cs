using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>
/// Playing the pieces from the keyboard or a pad, through the very moves a finger makes: 1, 2, 3 (or Tab and the
/// shoulders) lift a tray piece, the arrows carry it a cell at a time (wrapping at the board's edges) with the same
/// preview a drag shows, settling on a legal place next to the cursor when there is one; Enter, Space or A drops
/// it and Escape or B puts it back. The pointer can take over at any moment.
/// </summary>
public class KeyboardPlay : Component
{
    public static KeyboardPlay? instance;
    static KeyboardPlay() => Statics.OnReset(() => instance = null);

    /// <summary>The piece held by the keys, or null.</summary>
    public Block? held;
    /// <summary>The cell the arrows point at: where the held piece's anchor cell goes.</summary>
    public int cursorRow, cursorColumn;
    /// <summary>The anchor cell the piece stands over now: the cursor, or a legal place beside it.</summary>
    public int shownRow, shownColumn;

    bool cursorSet;
    int minRow, maxRow, minColumn, maxColumn;

    protected override void OnCreate() => Claim(ref instance, this);

    protected override void OnDestroy() => Release(ref instance, this);

    /// <summary>The back key puts a held piece back instead of opening the settings.</summary>
    public static bool TakesBackKey()
    {
        var k = Live(instance);
        if (k?.held == null || !Input.GetKeyDown(Keys.Back)) return false;
        k.PutBack();
        return true;
    }

    static bool InPlay(Manager m) =>
        m.isGameLoaded && !Data.isPauseGame && !Data.isGameOver && !Data.isPlayEffect && Data.idPopup == PopupId.None;

    protected override void OnFrame()
    {
        var manager = Live(Manager.instance);
        if (manager == null) return;
        if (held != null && (!Alive(held) || !InPlay(manager) || Input.TouchCount > 0))
        {
            // the game paused, a dialog came, or the pointer took over: the piece goes home
            if (Alive(held)) PutBack();
            held = null;
        }
        if (!InPlay(manager) || manager.isBlockTouched) return;

        if (Input.GetKeyDown(Keys.Digit1)) Pick(SlotPiece(manager, 0));
        else if (Input.GetKeyDown(Keys.Digit2)) Pick(SlotPiece(manager, 1));
        else if (Input.GetKeyDown(Keys.Digit3)) Pick(SlotPiece(manager, 2));
        else if (Input.GetKeyDown(Keys.Tab)) Pick(NextPiece(manager, +1));
        else if (Input.GetKeyDown(Keys.TabBack)) Pick(NextPiece(manager, -1));
        if (held == null) return;

        if (Input.GetKeyDown(Keys.Enter) || Input.GetKeyDown(Keys.Space))
        {
            Drop();
            return;
        }
        int dr = (Input.GetKeyDown(Keys.Up) ? 1 : 0) - (Input.GetKeyDown(Keys.Down) ? 1 : 0);
        int dc = (Input.GetKeyDown(Keys.Right) ? 1 : 0) - (Input.GetKeyDown(Keys.Left) ? 1 : 0);
        if (dr != 0 || dc != 0)
        {
            cursorRow = Wrap(cursorRow + dr, minRow, maxRow);
            cursorColumn = Wrap(cursorColumn + dc, minColumn, maxColumn);
            Settle();
        }
        Follow();
    }

    static int Wrap(int v, int min, int max) => v < min ? max : v > max ? min : v;

    static Block? SlotPiece(Manager m, int slot)
    {
        foreach (var b in m.blocks)
            if (b.idPosInBot == slot && Alive(b)) return b;
        return null;
    }

    Block? NextPiece(Manager m, int step)
    {
        int from = held != null ? held.idPosInBot : step > 0 ? -1 : 3;
        for (int k = 1; k <= 3; k++)
        {
            int slot = ((from + step * k) % 3 + 3) % 3;
            if (SlotPiece(m, slot) is { } b && Fits(b)) return b;
        }
        return null;
    }

    // the rules answer, as for the tray's greying
    static bool Fits(Block b) => Manager.instance!.model.FitsAnywhere(b.id);

    void Pick(Block? block)
    {
        if (block == null || block == held) return;
        if (!Fits(block))
        {
            // greyed already; say why it will not lift
            SoundManager.PlaySound("move_bad", 0.8f);
            Notice.Show(T("notice.fits_nowhere"), T("notice.pick_another"));
            return;
        }
        if (held != null) PutBack();
        held = block;
        Bounds(block);
        if (!cursorSet || !block.CheckAbilitiInMatrixBlock(cursorRow, cursorColumn)) StartCursor(block);
        cursorRow = Math.Clamp(cursorRow, minRow, maxRow);
        cursorColumn = Math.Clamp(cursorColumn, minColumn, maxColumn);
        cursorSet = true;
        Settle();
        block.Down(FingerFor(block, shownRow, shownColumn));
    }

    /// <summary>The anchor cells that keep the whole piece on the board.</summary>
    void Bounds(Block b)
    {
        int n = Data.MATRIX_N;
        minRow = minColumn = 0;
        maxRow = maxColumn = n - 1;
        foreach (var p in b.matrixLocal)
        {
            minRow = Math.Max(minRow, -p.x);
            maxRow = Math.Min(maxRow, n - 1 - p.x);
            minColumn = Math.Max(minColumn, -p.y);
            maxColumn = Math.Min(maxColumn, n - 1 - p.y);
        }
    }

    // the first legal place nearest the board's middle
    void StartCursor(Block b)
    {
        float mid = (Data.MATRIX_N - 1) / 2f, best = float.MaxValue;
        for (int i = minRow; i <= maxRow; i++)
            for (int j = minColumn; j <= maxColumn; j++)
            {
                if (!b.CheckAbilitiInMatrixBlock(i, j)) continue;
                float d = MathF.Abs(i - mid) + MathF.Abs(j - mid);
                if (d < best) { best = d; cursorRow = i; cursorColumn = j; }
            }
    }

    /// <summary>The cursor, or the legal place one cell from it (straight before diagonal) when the cursor is not legal.</summary>
    void Settle()
    {
        var b = held!;
        shownRow = cursorRow;
        shownColumn = cursorColumn;
        if (b.CheckAbilitiInMatrixBlock(cursorRow, cursorColumn)) return;
        foreach (var (di, dj) in near)
        {
            int i = cursorRow + di, j = cursorColumn + dj;
            if (i < minRow || i > maxRow || j < minColumn || j > maxColumn || !b.CheckAbilitiInMatrixBlock(i, j)) continue;
            shownRow = i;
            shownColumn = j;
            return;
        }
    }

    static readonly (int, int)[] near = [(0, 1), (0, -1), (1, 0), (-1, 0), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    /// <summary>Moves the lifted piece over the shown cell, as a finger there would (once its lift has ended).</summary>
    void Follow()
    {
        var b = held!;
        if (!b.isEffectMove) return;
        var finger = FingerFor(b, shownRow, shownColumn);
        var want = new Vector3(finger.X, finger.Y + Block.LIFT, b.mTransform.Position.Z);
        if (Vector3.DistanceSquared(want, b.mTransform.Position) > 1e-6f) b.Drag(finger);
    }

    /// <summary>Where a finger would be to hold the piece's anchor cell over cell (i, j), at the lifted scale.</summary>
    static Vector2 FingerFor(Block b, int i, int j)
    {
        var cell = Cells.instance!.CellWorld(i, j);
        float scale = b.mTransform.LocalScale.X;
        var offset = b.trans[0].Position - b.mTransform.Position;
        if (scale > 0) offset *= Data.SCALE_MOVE / scale;
        var at = cell - offset;
        return new Vector2(at.X, at.Y - Block.LIFT);
    }

    void Drop()
    {
        var b = held!;
        held = null;
        if (!b.isEffectMove)
        {
            // still lifting: end the lift now, so the drop lands where the preview showed
            Tweens.Kill(b.mTransform);
            b.mTransform.LocalScale = new Vector3(Data.SCALE_MOVE);
            b.isEffectMove = true;
        }
        b.Drag(FingerFor(b, shownRow, shownColumn));
        b.Up();
    }

    /// <summary>The held piece back to its slot, its preview gone.</summary>
    public void PutBack()
    {
        var b = held;
        held = null;
        if (b == null || !Alive(b)) return;
        b.PutBack();
    }
}
