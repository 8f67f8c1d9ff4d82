using System.Numerics;

namespace Vostrel.Platform.Animation;

/// <summary>What a curve drives on its bone.</summary>
public enum CurveKind
{
    /// <summary>Degrees added to the rest rotation (X).</summary>
    Rotate,
    /// <summary>An offset added to the rest position (X, Y).</summary>
    Translate,
    /// <summary>Factors applied to the rest scale (X, Y).</summary>
    Scale,
    /// <summary>The sprite's colour, replacing the rest colour (RGBA).</summary>
    Tint,
    /// <summary>The sprite's alpha, keeping its colour (W).</summary>
    Alpha,
}

/// <summary>A value at a time. <see cref="Ease"/> shapes the way from this key to the next one.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, Vector4 value, Ease ease)
    {
        Time = time;
        Value = value;
        Ease = ease;
    }

    public float Time { get; }
    public Vector4 Value { get; }
    public Ease Ease { get; }
}

/// <summary>
/// Keyframes of one property of one bone. Before the first key the first value holds, after the last
/// the last one; between two keys the value moves along the earlier key's ease.
/// </summary>
public sealed class Curve
{
    readonly List<Keyframe> keys = new();
    readonly AnimationClip clip;

    internal Curve(AnimationClip clip, int bone, CurveKind kind)
    {
        this.clip = clip;
        Bone = bone;
        Kind = kind;
    }

    public int Bone { get; }
    public CurveKind Kind { get; }
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>A single value: degrees, a uniform scale, or an alpha.</summary>
    public Curve Key(float time, float value, Ease ease = Ease.Linear) => Add(time, new Vector4(value), ease);

    /// <summary>Two values: an offset or a per-axis scale.</summary>
    public Curve Key(float time, float x, float y, Ease ease = Ease.Linear) => Add(time, new Vector4(x, y, 0, 0), ease);

    public Curve Key(float time, Color color, Ease ease = Ease.Linear) => Add(time, new Vector4(color.R, color.G, color.B, color.A), ease);

    Curve Add(float time, Vector4 value, Ease ease)
    {
        if (time < 0 || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time));
        // kept sorted; a key at the same time as another goes after it, which makes a jump
        var at = keys.Count;
        while (at > 0 && keys[at - 1].Time > time) at--;
        keys.Insert(at, new Keyframe(time, value, ease));
        clip.Extend(time);
        return this;
    }

    /// <summary>The curve's value at <paramref name="time"/> (seconds into the animation).</summary>
    public Vector4 Evaluate(float time)
    {
        var n = keys.Count;
        if (n == 0) return Kind == CurveKind.Scale ? Vector4.One : Vector4.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // the last key at or before the time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        var u = Easing.Evaluate(a.Ease, (time - a.Time) / span);
        return Vector4.Lerp(a.Value, b.Value, u);
    }
}

/// <summary>A named animation: curves on bones, as long as its last key unless made longer.</summary>
public sealed class AnimationClip
{
    readonly List<Curve> curves = new();
    readonly SkeletonData skeleton;
    float duration;

    internal AnimationClip(SkeletonData skeleton, string name)
    {
        this.skeleton = skeleton;
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<Curve> Curves => curves;

    /// <summary>Seconds; grows with every later key. Set it to hold the end pose a while, or to loop on a longer beat.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value));
            duration = value;
        }
    }

    internal void Extend(float time)
    {
        if (time > duration) duration = time;
    }

    public Curve Rotate(string bone) => CurveFor(bone, CurveKind.Rotate);
    public Curve Translate(string bone) => CurveFor(bone, CurveKind.Translate);
    public Curve Scale(string bone) => CurveFor(bone, CurveKind.Scale);
    public Curve Tint(string bone) => CurveFor(bone, CurveKind.Tint);
    public Curve Alpha(string bone) => CurveFor(bone, CurveKind.Alpha);

    /// <summary>The curve of this bone and kind, made on first use, so keys can be added in several passes.</summary>
    public Curve CurveFor(string bone, CurveKind kind)
    {
        var index = skeleton.FindBone(bone);
        if (index < 0) throw new ArgumentException($"No bone named \"{bone}\".", nameof(bone));
        foreach (var c in curves)
            if (c.Bone == index && c.Kind == kind) return c;
        var curve = new Curve(this, index, kind);
        curves.Add(curve);
        return curve;
    }
}
