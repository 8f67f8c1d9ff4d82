using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>A piece: a group of cells that moves as one, learns its shape from its cells, and is dragged onto the board.</summary>
public class Block : Component
{
    public const float DISTANCE_BLOCK_ROOT = PieceCatalogue.PITCH;
    /// <summary>How far above the finger a held piece is drawn.</summary>
    public const float LIFT = 2.6f;

    static readonly Color Greyed = Color.FromBytes(120, 120, 120, 255);

    public int id;
    public Transform[] trans = Array.Empty<Transform>();
    /// <summary>
    /// World height of the piece when it was created; a return to the tray goes back to it.
    /// </summary>
    public float posY;
    public SpriteRenderer[] sprsBlockFront = Array.Empty<SpriteRenderer>();
    /// <summary>
    /// Anchor cell the preview was last built for; SetMove does nothing while the anchor stays
    /// equal to it.
    /// </summary>
    public BPoint bPointFirstCurent;
    /// <summary>
    /// Anchor cell found by the latest SetMove, which is where Up tries the drop. It may lie off
    /// the board.
    /// </summary>
    public BPoint bPointFirst;
    /// <summary>
    /// Offsets from the first cell, x counting rows and y columns, so entry 0 is (0, 0).
    /// </summary>
    public BPoint[] matrixLocal = Array.Empty<BPoint>();
    /// <summary>
    /// Board cells of the last preview, clamped to the board; kept so that the next move can undo
    /// their highlighting.
    /// </summary>
    public BPoint[] matrixWorld = Array.Empty<BPoint>();
    public bool isVisible = true;
    /// <summary>
    /// Tray slot: picks the x to return to and tells the model which piece is being placed.
    /// </summary>
    public int idPosInBot;
    public int idSprite;
    public Transform mTransform = null!;
    /// <summary>
    /// False while a lift or return is animating, true once it completes. Drag ignores touches
    /// until then, and the animated SetTranform jumps instead of tweening when it is true.
    /// </summary>
    public bool isEffectMove;

    // the template's cells are in place when the piece is made, so it measures its shape at once
    protected override void OnCreate()
    {
        if (trans.Length == 0) return;
        sprsBlockFront = new SpriteRenderer[trans.Length];
        for (int k = 0; k < trans.Length; k++)
            sprsBlockFront[k] = trans[k].Object.GetComponent<SpriteRenderer>()!;
        // The template is laid out at PITCH; its cells are spread to the board's spacing here,
        // before SetMatrix, which divides by that spacing.
        var respace = Data.DISTANCE_BLOCK / DISTANCE_BLOCK_ROOT;
        foreach (var t in trans) t.LocalPosition *= respace;
        mTransform = Transform;
        posY = Transform.Position.Y;
        bPointFirstCurent = default;
        bPointFirst = default;
        matrixLocal = new BPoint[trans.Length];
        // a touch may come before the first frame; it must find the array
        matrixWorld = new BPoint[trans.Length];
        SetMatrix();
    }

    protected override void OnFirstFrame()
    {
        isEffectMove = false;
        matrixWorld = new BPoint[trans.Length];
        ScaleChild(0.9f);
    }

    /// <summary>
    /// Divides each cell's distance from the first by the piece's scaled spacing and rounds away
    /// float error. At scale 0.5 and spacing 0.6 a step is 0.3, so a cell 0.3 right and 0.6 up
    /// becomes row 2, column 1.
    /// </summary>
    public void SetMatrix()
    {
        var s = mTransform.LocalScale.X;
        var first = trans[0].Position;
        var step = s * Data.DISTANCE_BLOCK;
        for (int k = 0; k < trans.Length; k++)
        {
            var p = trans[k].Position;
            var column = (int)MathF.Round((p.X - first.X) / step, MidpointRounding.ToEven);
            var row = (int)MathF.Round((p.Y - first.Y) / step, MidpointRounding.ToEven);
            matrixLocal[k] = new BPoint(row, column, CellStatus.Filled);
        }
    }

    /// <summary>
    /// Resizes the cells about their own centres, leaving their spacing and so the measured shape
    /// alone.
    /// </summary>
    public void ScaleChild(float scale)
    {
        var v = new Vector3(scale * Data.scaleBlockTypeGame);
        foreach (var t in trans) t.LocalScale = v;
    }

    /// <summary>
    /// Adds the anchor to a cell's offset: anchor (3, 4) with offset (2, 1) gives board cell (5,
    /// 5). The result is not checked against the board.
    /// </summary>
    public BPoint LocalToWorld(int k, int i0, int j0) => new(i0 + matrixLocal[k].x, j0 + matrixLocal[k].y, CellStatus.Filled);

    public BPoint[] GetMatrixWorld(int i0, int j0)
    {
        var m = new BPoint[trans.Length];
        for (int k = 0; k < m.Length; k++) m[k] = LocalToWorld(k, i0, j0);
        return m;
    }

    /// <summary>Whether the piece fits with its anchor on (i0, j0): the rules' test, on the board as it is.</summary>
    public bool CheckAbilitiInMatrixBlock(int i0, int j0) => Live(Manager.instance)?.model.Fits(id, i0, j0) ?? false;

    public void SetColors(bool isVisible)
    {
        this.isVisible = isVisible;
        var c = isVisible ? Color.White : Greyed;
        foreach (var s in sprsBlockFront) s.Color = c;
    }

    public void SetSprites()
    {
        var sprite = Live(MyResources.instance)!.spriteCellFront[idSprite];
        foreach (var s in sprsBlockFront) s.Sprite = sprite;
    }

    /// <summary>Animated over 0.1 s unless the last animated move has finished.</summary>
    public void SetTranform(Vector3 position, Vector3 scale)
    {
        if (isEffectMove)
        {
            mTransform.Position = position;
            mTransform.LocalScale = scale;
            return;
        }
        mTransform.Move(position, 0.1f).SetEase(Ease.OutQuad).OnComplete(() => isEffectMove = true);
        mTransform.Scale(scale, 0.1f).SetEase(Ease.OutQuad);
    }

    /// <summary>Places the piece in the tray row at local x.</summary>
    public void SetTranform(float x, Vector3 scale)
    {
        mTransform.LocalPosition = new Vector3(x, 0, -2f);
        mTransform.LocalScale = scale;
    }

    public GameData.BlockData GetBlockData() => new(id, idPosInBot, idSprite);

    // ---- drag and drop ----------------------------------------------------

    void ReturnToTray() => SetTranform(TrayPlace, new Vector3(GameLayout.TrayScale));

    /// <summary>The piece's place in the tray, in the world: its slot in the layout the window has now.</summary>
    public Vector3 TrayPlace
    {
        get
        {
            var slot = GameLayout.Slot(idPosInBot);
            var tray = mTransform.Parent?.Position ?? new Vector3(0, posY, 0);
            // across a tall window the row stays at the height the piece was made at
            if (!GameLayout.wide) return new Vector3(tray.X + slot.X, posY, slot.Z);
            return new Vector3(tray.X + slot.X, tray.Y + slot.Y, slot.Z);
        }
    }

    /// <summary>
    /// Down, Drag and Up come here while the game is paused, so a held piece goes home instead of
    /// being dropped.
    /// </summary>
    void ReturnOnPause()
    {
        ReturnToTray();
        Live(PoolsCellShadown.instance)?.PoolObjectChild();
    }

    /// <summary>Back to its slot without a drop, its preview taken away (the keys' cancel).</summary>
    public void PutBack()
    {
        isEffectMove = false;
        Tweens.Kill(mTransform);
        Live(Cells.instance)?.ResetAbilitySpriteCells(matrixWorld);
        Live(PoolsCellShadown.instance)?.ResetSuggest();
        Live(PoolsCellShadown.instance)?.PoolObjectChild();
        // the next lift rebuilds its preview even over the same cell
        bPointFirstCurent = new BPoint(-1, -1, CellStatus.Empty);
        ReturnToTray();
        SetColors(isVisible);
    }

    public void Down(Vector2 touch)
    {
        isEffectMove = false;
        if (Data.isPauseGame)
        {
            ReturnOnPause();
            return;
        }
        mTransform.Scale(Data.SCALE_MOVE, 0.1f).SetEase(Ease.OutQuad);
        var z = mTransform.Position.Z;
        mTransform.Move(new Vector3(touch.X, touch.Y + LIFT, z), 0.1f).SetEase(Ease.OutQuad)
            .OnComplete(() => isEffectMove = true);
        SetMove();
    }

    public void Drag(Vector2 touch)
    {
        if (Data.isPauseGame)
        {
            ReturnOnPause();
            return;
        }
        // Setting the position during the lift would fight its tween.
        if (!isEffectMove) return;
        mTransform.Position = new Vector3(touch.X, touch.Y + LIFT, mTransform.Position.Z);
        SetMove();
    }

    /// <summary>Follows the anchor cell over the board and rebuilds the preview when it enters another cell.</summary>
    public void SetMove()
    {
        bPointFirst = Data.PosToMatrix(trans[0].Position);
        if (bPointFirst.x == bPointFirstCurent.x && bPointFirst.y == bPointFirstCurent.y) return;

        var board = Live(Cells.instance)!;
        board.ResetAbilitySpriteCells(matrixWorld);
        Live(PoolsCellShadown.instance)?.ResetSuggest();
        bPointFirstCurent = bPointFirst;

        var last = Data.MATRIX_N - 1;
        for (int k = 0; k < matrixWorld.Length; k++)
        {
            var p = LocalToWorld(k, bPointFirst.x, bPointFirst.y);
            p.x = Math.Clamp(p.x, 0, last);
            p.y = Math.Clamp(p.y, 0, last);
            matrixWorld[k] = p;
        }
        if (CheckAbilitiInMatrixBlock(bPointFirst.x, bPointFirst.y))
        {
            board.SetSuggests(0.7f, matrixWorld, idSprite);
            board.CheckAbilitySpriteCells(this, bPointFirst.x, bPointFirst.y);
        }
    }

    public void Up()
    {
        if (Data.isPauseGame)
        {
            isEffectMove = false;
            ReturnOnPause();
            return;
        }
        var manager = Live(Manager.instance)!;
        // the rules test the drop again against the board as it is now, and refuse it once the game has ended
        var drop = CheckAbilitiInMatrixBlock(bPointFirst.x, bPointFirst.y)
            ? manager.model.Place(idPosInBot, bPointFirst.x, bPointFirst.y, manager.PlayMs())
            : null;
        if (drop is not { Ok: true })
        {
            isEffectMove = false;
            SoundManager.PlaySound("move_bad", 0.8f);
            ReturnToTray();
            SetColors(isVisible);
            return;
        }

        SoundManager.PlaySound("move", 0.8f);
        Live(PoolsCellShadown.instance)?.ResetSuggest();
        Live(Cells.instance)!.ResetUnique();
        Live(Cells.instance)!.DimLines();
        manager.PlayDrop(drop, this);
        Tweens.Kill(Object);
        Object.Destroy();
    }
}
