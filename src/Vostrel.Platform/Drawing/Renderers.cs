using System.Numerics;

namespace Vostrel.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>Anything drawn in the world, ordered by depth.</summary>
public abstract class WorldDrawable : Component
{
    protected internal override void OnCreate() => DrawModel.AddWorld(this);
    protected internal override void OnDestroy() => DrawModel.RemoveWorld(this);
}

/// <summary>Draws a sprite at its object's world transform, tinted.</summary>
public sealed class SpriteRenderer : WorldDrawable, IColorTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>When set, the sprite is stretched to this size (world units, before the object's scale).</summary>
    public Vector2? Size { get; set; }
    /// <summary>Shown only inside active sprite masks.</summary>
    public bool VisibleInsideMask { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;
}

/// <summary>Text drawn in the world; <see cref="Size"/> is the line height in world units.</summary>
public sealed class WorldText : WorldDrawable, IColorTarget
{
    string text = "";

    public string Text
    {
        get => text;
        set { if (text != value) { text = value; Version++; } }
    }
    /// <summary>Bumped when the text changes, so a host re-builds its cached buffer only then.</summary>
    public int Version { get; private set; }
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color OutlineColor { get; set; } = Color.TransparentBlack;
    /// <summary>Outline thickness in world units (0: none).</summary>
    public float Outline { get; set; }
    /// <summary>Whatever the host caches for this text (its native buffer).</summary>
    public object? NativeCache { get; set; }
}

/// <summary>A rectangle (its sprite's size, or <see cref="Size"/>) inside which masked sprites show.</summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
    public Vector2? Size { get; set; }
    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.One;

    protected internal override void OnCreate() => DrawModel.AddMask(this);

    protected internal override void OnDestroy() => DrawModel.RemoveMask(this);
}
