using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>
/// Playing the pieces from the keyboard or a pad, through the very moves a finger makes: 1, 2, 3 (or Tab and the
/// shoulders) lift a tray piece, the arrows carry it a cell at a time (stopping at the board's edges, or going round
/// to the far one when the player chose so) with the same
/// preview a drag shows, settling on a legal place next to the cursor when there is one; Enter, Space or A drops
/// it and Escape or B puts it back. Keys pressed while the board slides in are played once it is there. The
/// pointer can take over at any moment.
/// </summary>
public class KeyboardPlay : Component
{
    public static KeyboardPlay? instance { get => GameSession.Current.keyboard; set => GameSession.Current.keyboard = value; }

    /// <summary>The piece held by the keys, or null.</summary>
    public Block? held;
    /// <summary>The cell the arrows point at: where the held piece's anchor cell goes.</summary>
    public int cursorRow, cursorColumn;
    /// <summary>The anchor cell the piece stands over now: the cursor, or a legal place beside it.</summary>
    public int shownRow, shownColumn;

    bool cursorSet;
    int minRow, maxRow, minColumn, maxColumn;

    /// <summary>The keys that play the pieces.</summary>
    public const Keys PlayKeys = Keys.Digit1 | Keys.Digit2 | Keys.Digit3 | Keys.Tab | Keys.TabBack | Keys.Up | Keys.Down
                                 | Keys.Left | Keys.Right | Keys.Enter | Keys.Space;

    /// <summary>Keys pressed before play began, oldest first, played one a frame once it has.</summary>
    readonly Keys[] early = new Keys[16];
    int earlyCount;
    /// <summary>What the keys do this frame: the frame's own presses, or the oldest early one.</summary>
    Keys pressed;

    bool Pressed(Keys k) => (pressed & k) != 0;

    protected override void OnCreate() => Claim(ref GameSession.Current.keyboard, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.keyboard, this);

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
        pressed = Input.PressedKeys & PlayKeys;
        if (Early(manager))
        {
            // the board is still sliding in: what the player already asks for waits for it
            if (pressed != Keys.None && earlyCount < early.Length) early[earlyCount++] = pressed;
            return;
        }
        if (!InPlay(manager))
        {
            // a dialog came (the tip of a first game): what was pressed before it is not for the game
            earlyCount = 0;
            return;
        }
        if (manager.isBlockTouched) return;
        if (earlyCount > 0 && pressed == Keys.None)
        {
            pressed = early[0];
            Array.Copy(early, 1, early, 0, --earlyCount);
        }

        if (Pressed(Keys.Digit1)) Pick(SlotPiece(manager, 0));
        else if (Pressed(Keys.Digit2)) Pick(SlotPiece(manager, 1));
        else if (Pressed(Keys.Digit3)) Pick(SlotPiece(manager, 2));
        else if (Pressed(Keys.Tab)) Pick(NextPiece(manager, +1));
        else if (Pressed(Keys.TabBack)) Pick(NextPiece(manager, -1));
        if (held == null) return;

        if (Pressed(Keys.Enter) || Pressed(Keys.Space))
        {
            Drop();
            return;
        }
        int dr = (Pressed(Keys.Up) ? 1 : 0) - (Pressed(Keys.Down) ? 1 : 0);
        int dc = (Pressed(Keys.Right) ? 1 : 0) - (Pressed(Keys.Left) ? 1 : 0);
        if (dr != 0 || dc != 0)
        {
            // by default the edge stops the cursor: a piece never jumps to the far side of the board unasked
            cursorRow = Step(cursorRow, dr, minRow, maxRow);
            cursorColumn = Step(cursorColumn, dc, minColumn, maxColumn);
            Settle();
        }
        Follow();
    }

    static int Step(int at, int by, int min, int max)
    {
        if (by == 0 || !PlayerOptions.cursorWraps) return Math.Clamp(at + by, min, max);
        int span = max - min + 1, next = at + by;
        return min + ((next - min) % span + span) % span;
    }

    /// <summary>Before the first play of the scene: the board and the tray are on their way in, nothing is open.</summary>
    static bool Early(Manager m) => !m.isGameLoaded && !Data.isGameOver && Data.idPopup == PopupId.None;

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
    static bool Fits(Block b) => Live(Manager.instance)!.model.FitsAnywhere(b.id);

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
        var cell = Live(Cells.instance)!.CellWorld(i, j);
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
