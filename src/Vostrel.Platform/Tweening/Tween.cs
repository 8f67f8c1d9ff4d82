using System.Numerics;

namespace Vostrel.Platform;

public enum LoopType { Restart, Yoyo }

/// <summary>Something whose colour a tween can fade: sprites, texts, UI images.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
    SceneObject Object { get; }
}

internal enum TweenKind
{
    Position, LocalPosition, Scale, Rotation, Shake, Color, Float, Int, Callback, Sequence,
}

/// <summary>
/// One animation of a value over time.
/// <para>Contract: a tween runs until it ends, is killed or is completed. Starting another tween on the same
/// property does not stop the first. <see cref="Kill"/> stops without completing (no callback).
/// <see cref="Complete"/> jumps to the end value and fires the completion; it does nothing to an endless loop.
/// The start value is taken when the tween starts, after its delay. Eases default to out-quad.</para>
/// <para>Tweens are pooled: a reference is valid until the tween ends; keep a <see cref="TweenHandle"/> to refer to one later.</para>
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal object? target;
    internal SceneObject? owner;
    internal Vector4 from, to;
    internal int axes; // bit 0 x, 1 y, 2 z, 3 w (colour alpha)
    internal float duration, delay;
    internal double delayElapsed, elapsed; // double: a long endless loop keeps its frame-sized steps
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaled;
    internal bool started, dead;
    internal long createdFrame;
    internal Action? onComplete, onUpdate;
    internal Func<float>? getF;
    internal Action<float>? setF;
    internal Func<int>? getI;
    internal Action<int>? setI;
    // whole numbers keep their own ends: a float holds them exactly only up to 2^24, and a score counted up
    // to nine digits must land on its last digit
    internal int fromI, toI;
    internal float[] shake = new float[32];
    internal int shakeCount;
    internal float shakeStrength, shakeRandomness;
    internal int shakeVibrato;
    internal Sequence? parent;
    internal float seqStart;
    internal bool seqCompleteFired;

    /// <summary>Bumped every time the pooled object is reused.</summary>
    public int Version { get; internal set; }

    public bool IsActive => !dead;
    public object? Target => target;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>Number of loops, -1 for endless.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    /// <summary>Unscaled tweens run on real time (the same as scaled time unless something scales the clock).</summary>
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }
    /// <summary>Ties the tween's life to an object: it dies with it and is found by <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public Tween SetOwner(SceneObject o) { owner = o; return this; }

    public TweenHandle Handle => new(this, Version);

    /// <summary>Stops the tween, firing its completion when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (dead) return;
        if (complete) Complete();
        dead = true; // an endless loop ignores Complete but is still stopped
    }

    /// <summary>Jumps to the end value and fires the completion. Endless loops are left alone.</summary>
    public void Complete()
    {
        if (dead || loops < 0) return;
        if (!started) Start();
        Apply(EndProgress);
        dead = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    internal float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    // An even number of yoyo loops ends back at the start.
    float EndProgress => loopType != LoopType.Yoyo || loops % 2 == 1 ? 1f : 0f;

    internal void Start()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Position:
                {
                    from = new Vector4(((Transform)target!).Position, 0);
                    break;
                }
            case TweenKind.LocalPosition:
                {
                    from = new Vector4(((Transform)target!).LocalPosition, 0);
                    break;
                }
            case TweenKind.Scale:
                {
                    from = new Vector4(((Transform)target!).LocalScale, 0);
                    break;
                }
            case TweenKind.Rotation:
            case TweenKind.Shake:
                from = new Vector4(((Transform)target!).LocalRotation, 0, 0, 0);
                if (kind == TweenKind.Shake) BuildShake();
                break;
            case TweenKind.Color:
                {
                    var c = ((IColorTarget)target!).Color;
                    from = new Vector4(c.R, c.G, c.B, c.A);
                    break;
                }
            case TweenKind.Float: from = new Vector4(getF!(), 0, 0, 0); break;
            case TweenKind.Int: fromI = getI!(); break;
        }
    }

    // Only the animated axes are written; the others keep whatever they are now, so a MoveY and a
    // MoveX on one transform, or a fade and a tint on one sprite, do not undo each other.
    Vector4 Masked(Vector4 current, Vector4 value) => new(
        (axes & 1) != 0 ? value.X : current.X,
        (axes & 2) != 0 ? value.Y : current.Y,
        (axes & 4) != 0 ? value.Z : current.Z,
        (axes & 8) != 0 ? value.W : current.W);

    Vector3 Masked(Vector3 current, Vector4 value)
    {
        var v = Masked(new Vector4(current, 0), value);
        return new Vector3(v.X, v.Y, v.Z);
    }

    // Exact at both ends, unlike a + (b - a) * e.
    static float Lerp(float a, float b, float e) => a * (1f - e) + b * e;

    void BuildShake()
    {
        // Random swings that die away and end where they began: nodes[0] and nodes[n] are 0.
        var n = Math.Max(2, (int)MathF.Round(shakeVibrato * duration));
        if (shake.Length < n + 1) shake = new float[n + 1];
        var sign = Rng.Range(0, 2) == 0 ? 1f : -1f;
        var spread = Math.Clamp(shakeRandomness, 0f, 180f) / 180f;
        shake[0] = 0;
        for (int k = 1; k < n; k++)
        {
            var decay = 1f - (k - 1) / (float)n;
            shake[k] = sign * shakeStrength * decay * (1f - spread * 0.5f * Rng.Range(0f, 1f));
            sign = -sign;
        }
        shake[n] = 0;
        shakeCount = n + 1;
    }

    /// <summary>Sets the value for linear progress p in 0…1 of one loop (ease applied here).</summary>
    internal void Apply(float p)
    {
        var e = Easing.Evaluate(ease, Math.Clamp(p, 0f, 1f));
        switch (kind)
        {
            case TweenKind.Position:
                {
                    var tr = (Transform)target!;
                    tr.Position = Masked(tr.Position, Vector4.Lerp(from, to, e));
                    break;
                }
            case TweenKind.LocalPosition:
                {
                    var tr = (Transform)target!;
                    tr.LocalPosition = Masked(tr.LocalPosition, Vector4.Lerp(from, to, e));
                    break;
                }
            case TweenKind.Scale:
                {
                    var tr = (Transform)target!;
                    tr.LocalScale = Masked(tr.LocalScale, Vector4.Lerp(from, to, e));
                    break;
                }
            case TweenKind.Rotation:
                ((Transform)target!).LocalRotation = Lerp(from.X, to.X, e);
                break;
            case TweenKind.Shake:
                {
                    var n = shakeCount - 1;
                    var x = Math.Clamp(p, 0f, 1f) * n;
                    var i = Math.Min((int)x, n - 1);
                    var f = x - i;
                    ((Transform)target!).LocalRotation = from.X + Lerp(shake[i], shake[i + 1], f); // ends on the last node, 0
                    break;
                }
            case TweenKind.Color:
                {
                    var ct = (IColorTarget)target!;
                    var c = ct.Color;
                    var v = Masked(new Vector4(c.R, c.G, c.B, c.A), Vector4.Lerp(from, to, e));
                    ct.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                }
            case TweenKind.Float: setF!(Lerp(from.X, to.X, e)); break;
            case TweenKind.Int: setI!((int)(fromI + Math.Round((toI - (long)fromI) * (double)e))); break;
        }
    }

    /// <summary>Advances by dt; returns true when the tween has ended.</summary>
    internal bool Step(float dt)
    {
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed + Clock.Tolerance < delay) return false;
            Start();
            elapsed = Math.Max(0, delayElapsed - delay);
            return Evaluate();
        }
        elapsed += dt;
        return Evaluate();
    }

    /// <summary>Applies the value for the current <see cref="elapsed"/>; true when finished.</summary>
    internal bool Evaluate()
    {
        if (kind == TweenKind.Callback)
            return elapsed >= duration;
        if (duration <= 0)
        {
            Apply(EndProgress);
            onUpdate?.Invoke();
            return true;
        }
        if (loops >= 0 && elapsed + Clock.Tolerance >= (double)duration * loops)
        {
            Apply(EndProgress);
            onUpdate?.Invoke();
            return true;
        }
        var loop = (long)(elapsed / duration);
        var p = (float)((elapsed - loop * (double)duration) / duration);
        if (loopType == LoopType.Yoyo && loop % 2 == 1) p = 1f - p;
        Apply(p);
        onUpdate?.Invoke();
        return false;
    }

    internal void ResetForPool()
    {
        target = null; owner = null;
        onComplete = null; onUpdate = null;
        getF = null; setF = null; getI = null; setI = null;
        parent = null;
        from = to = default;
        fromI = toI = 0;
        axes = 0;
        duration = delay = 0;
        delayElapsed = elapsed = 0;
        loops = 1; loopType = LoopType.Restart; ease = Ease.OutQuad;
        unscaled = false; started = false; dead = false;
        shakeCount = 0; seqStart = 0; seqCompleteFired = false;
        Version++;
    }
}

/// <summary>A reference to a tween that stays safe after the pooled tween is reused.</summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int version;

    internal TweenHandle(Tween t, int v) { tween = t; version = v; }

    public bool IsActive => tween != null && tween.Version == version && tween.IsActive;

    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Kill(complete);
    }
}
