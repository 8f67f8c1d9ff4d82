using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Items;

/// <summary>
/// A bomb, rocket or time bonus standing on a board cell. The cell keeps it in its one item slot, so clearing,
/// previewing and saving ask the cell; the item itself hangs from its pool under the board, because cells are
/// deactivated at times. Its pool reuses it: every hand-out starts it from rest, every give-back ends what it had
/// under way and frees its cell.
/// </summary>
public abstract class CellItem : Component, IPoolable
{
    /// <summary>Row and column of the cell it stands on.</summary>
    protected int row, column;

    // the template's look, taken at the first hand-out and put back at every later one
    bool rested;
    Vector3 restScale;
    float restRotation;
    Color restTint;
    SpriteRenderer? sprite;

    void IPoolable.OnTakeFromPool()
    {
        if (!rested)
        {
            rested = true;
            sprite = GetComponent<SpriteRenderer>();
            restScale = Transform.LocalScale;
            restRotation = Transform.LocalRotation;
            restTint = sprite?.Color ?? Color.White;
        }
        else
        {
            Transform.LocalScale = restScale;
            Transform.LocalRotation = restRotation;
            if (sprite != null) sprite.Color = restTint;
        }
        Rest();
    }

    void IPoolable.OnReturnToPool()
    {
        // a parked copy lives on: what it had pending would otherwise reach its next life
        Tweens.Kill(Object);
        Scheduler.CancelAll(Object);
        Release();
    }

    /// <summary>Its own state back to that of a new item.</summary>
    protected abstract void Rest();

    /// <summary>The cell's jewel has been taken away: a counting item stops counting.</summary>
    public virtual void Eaten() { }

    /// <summary>The cell's clear effect starts; <paramref name="delta"/> is its distance from the clearing piece.</summary>
    public abstract void Cleared(int delta);

    /// <summary>Moves while a dragged piece would clear its line, rests when the preview goes.</summary>
    public void Preview(bool isShake)
    {
        // the shadows and the lit lines still tell what a drop would take; the wobble is only emphasis
        if (isShake && !PlayerOptions.reduceMotion) Shake();
        else Idle();
    }

    /// <summary>Starts the item's preview motion (once: a second call while it moves does nothing).</summary>
    public abstract void Shake();

    /// <summary>Ends the preview motion and puts the item back where it stands.</summary>
    public abstract void Idle();

    /// <summary>The number a saved game keeps with the cell: a bomb's count, a bonus's seconds.</summary>
    public virtual int SavedNumber => 0;

    public bool CheckVisible(int i, int j) => row == i && column == j;

    /// <summary>Takes the slot of cell (i, j).</summary>
    protected void Hold(int i, int j)
    {
        row = i;
        column = j;
        var board = Live(Cells.instance);
        if (board != null && board.cells.Length > 0) board.cells[i, j].item = this;
    }

    /// <summary>Gives the slot back, unless another item has taken it since.</summary>
    void Release()
    {
        var board = Live(Cells.instance);
        if (board == null || board.cells.Length == 0) return;
        var cell = board.cells[row, column];
        if (cell.item == this) cell.item = null;
    }

    protected static float Delay(int delta) => Math.Abs(delta) * 0.1f;
}
