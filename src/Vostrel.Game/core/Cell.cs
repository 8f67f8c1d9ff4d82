using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>One square of the board.</summary>
public class Cell : Component
{
    // the break effects are pooled by these names; kept here so a clear formats nothing
    static readonly string[] effectNames = { "0", "1", "2", "3", "4", "5" };

    public SpriteRenderer sprFront = null!;
    public SpriteMask spriteMask = null!;
    public bool IsAbilityEat;
    /// <summary>The board this cell shows and where on it; the game itself is the rules' model.</summary>
    public Cells? board;
    public int row, column;
    /// <summary>What the cell holds, as the game's rules have it (empty for a cell that is no board's square).</summary>
    public CellStatus status => board?.model is { } m ? m.StatusAt(row, column) : CellStatus.Empty;

    /// <summary>The jewel of the content, as the game's rules have it.</summary>
    public int IdSprite => board?.model is { } m ? m.JewelAt(row, column) : 0;
    /// <summary>Full for line tests: filled, or under the piece being previewed.</summary>
    public bool isAbilityFull;
    /// <summary>The bomb, rocket or time bonus standing on the cell, if any.</summary>
    public CellItem? item;

    static MyResources Res => Live(MyResources.instance)!;

    /// <summary>
    /// The picture of what the cell holds now: the net when empty, its jewel when filled. An empty cell is always
    /// on: a cell switched off while it held a jewel must come back when it shows the net.
    /// </summary>
    public void Show(bool isActive)
    {
        var now = status;
        if (now == CellStatus.Empty)
        {
            sprFront.Color = Color.White;
            sprFront.Sprite = Res.spriteNet;
            Object.SetActive(true);
        }
        else
        {
            sprFront.Sprite = Res.spriteCellFront[IdSprite];
            Object.SetActive(isActive);
        }
        shown = now;
        // a filled cell stays full whatever the caller says
        isAbilityFull = now != CellStatus.Empty || isActive;
    }

    /// <summary>What the picture last showed; a board that finds it out of date shows the cell again.</summary>
    public CellStatus shown;

    /// <summary>The break effect of a cleared cell, later the farther it lies from the piece.</summary>
    public void EatEffect(int idSprite, int delta)
    {
        var wait = Math.Abs(delta) * 0.1f;
        if (wait == 0) ShowBreak(idSprite);
        else ShowBreakLater(idSprite, wait);
    }

    // the waiting call lives apart, so a clear at once (a rocket's) makes no closure
    void ShowBreakLater(int idSprite, float wait) => Tweens.DelayedCall(wait, () => ShowBreak(idSprite), owner: Object);

    void ShowBreak(int idSprite)
    {
        var pools = Live(Pools.instance);
        if (pools == null) return;
        var effect = pools.GetObjectForType(effectNames[idSprite]);
        if (effect == null) return;
        var p = Transform.Position;
        effect.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, -4f);
        pools.PoolObject(effect, 1.5f);
    }

    TweenHandle wave;

    /// <summary>
    /// A fade of the cell in a board-wide wave. The fade-out and fade-in waves of a restart meet on the top-left cell
    /// at the same moment; whichever wave was started later takes the cell over when its fade begins, so the board
    /// always ends in the later wave's colour.
    /// </summary>
    public void Effect(Color color, int index)
    {
        var earlier = wave;
        var fade = sprFront.FadeColor(color, 0.1f).SetDelay(0.5f + 0.05f * index);
        fade.OnUpdate(() => earlier.Kill());
        wave = fade.Handle;
    }

    public void Clear() => sprFront.Color = Color.Clear;

    /// <summary>End of the game: a cover goes behind the cell, then the cell's picture dissolves onto it.</summary>
    public void Clear(float delta)
    {
        var cover = Live(PoolsBlockEnd.instance)?.GetObjectForType();
        if (cover != null)
        {
            cover.SetTranform(Transform);
            if (Data.idTypeGame == TypeGame.Bomb) cover.SetSprite(Res.spriteCellBomb);
            else if (Data.idTypeGame == TypeGame.Time) cover.SetSprite(Res.spriteCellTime);
        }
        sprFront.Fade(0f, Rng.Range(1f, 6f)).SetDelay(delta);
    }

    public void Reset()
    {
        Clear();
        isAbilityFull = status != CellStatus.Empty;
    }

    public void SetSpriteMask(bool isActive, float time)
    {
        if (time == 0) spriteMask.Enabled = isActive;
        else SetSpriteMaskLater(isActive, time);
    }

    void SetSpriteMaskLater(bool isActive, float time) => Tweens.DelayedCall(time, () => spriteMask.Enabled = isActive, owner: Object);

    public void ChangeSprite(int idSprite, int i, int j)
    {
        sprFront.Sprite = Res.spriteCellFront[idSprite];
        item?.Preview(true);
    }

    public void ResetSprite(int i, int j)
    {
        sprFront.Sprite = status != CellStatus.Empty ? Res.spriteCellFront[IdSprite] : Res.spriteNet;
        item?.Preview(false);
    }
}
