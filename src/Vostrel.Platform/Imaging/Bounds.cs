/*
 * Edge-based box arithmetic that returns new boxes and does not reorder edges, so a result can be
 * inverted.
 */
namespace Vostrel.Platform.Imaging;

/// <summary>An axis-aligned box in picture pixels.</summary>
public readonly record struct Bounds(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public static Bounds FromSize(float x, float y, float width, float height) => new(x, y, x + width, y + height);

    public Bounds Inflate(float by) => new(Left - by, Top - by, Right + by, Bottom + by);
    public Bounds Move(float dx, float dy) => new(Left + dx, Top + dy, Right + dx, Bottom + dy);

    /// <summary>
    /// An empty box is not skipped: its edges still stretch the result.
    /// </summary>
    public Bounds Union(Bounds other) => new(
        MathF.Min(Left, other.Left), MathF.Min(Top, other.Top),
        MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    /// <summary>
    /// Boxes apart give crossed edges: 0–2 with 5–8 yields Left 5, Right 2, which IsEmpty reports.
    /// </summary>
    public Bounds Intersect(Bounds other) => new(
        MathF.Max(Left, other.Left), MathF.Max(Top, other.Top),
        MathF.Min(Right, other.Right), MathF.Min(Bottom, other.Bottom));
}
