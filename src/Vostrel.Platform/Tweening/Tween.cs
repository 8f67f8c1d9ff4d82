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
    internal float delayElapsed, elapsed;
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
        else dead = true;
    }

    /// <summary>Jumps to the end value and fires the completion. Endless loops are left alone.</summary>
    public void Complete()
    {
        if (dead || loops < 0) return;
        if (!started) Start();
        var endForward = loopType != LoopType.Yoyo || loops % 2 == 1;
        Apply(endForward ? 1f : 0f);
        dead = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    internal float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    internal void Start()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Position:
                {
                    var p = ((Transform)target!).Position;
                    from = Merge(new Vector4(p, 0));
                    break;
                }
            case TweenKind.LocalPosition:
                {
                    var p = ((Transform)target!).LocalPosition;
                    from = Merge(new Vector4(p, 0));
                    break;
                }
            case TweenKind.Scale:
                {
                    var s = ((Transform)target!).LocalScale;
                    from = Merge(new Vector4(s, 0));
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
                    if ((axes & 8) != 0 && axes == 8) to = new Vector4(c.R, c.G, c.B, to.W); // fade keeps the colour
                    break;
                }
            case TweenKind.Float: from = new Vector4(getF!(), 0, 0, 0); break;
            case TweenKind.Int: from = new Vector4(getI!(), 0, 0, 0); break;
        }
    }

    // Axes not animated keep their start value, so a tween of one axis leaves the others free.
    Vector4 Merge(Vector4 current)
    {
        var t = to;
        if ((axes & 1) == 0) t.X = current.X;
        if ((axes & 2) == 0) t.Y = current.Y;
        if ((axes & 4) == 0) t.Z = current.Z;
        to = t;
        return current;
    }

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
                    var v = Vector4.Lerp(from, to, e);
                    ((Transform)target!).Position = new Vector3(v.X, v.Y, v.Z);
                    break;
                }
            case TweenKind.LocalPosition:
                {
                    var v = Vector4.Lerp(from, to, e);
                    ((Transform)target!).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                }
            case TweenKind.Scale:
                {
                    var v = Vector4.Lerp(from, to, e);
                    ((Transform)target!).LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                }
            case TweenKind.Rotation:
                ((Transform)target!).LocalRotation = from.X + (to.X - from.X) * e;
                break;
            case TweenKind.Shake:
                {
                    var n = shakeCount - 1;
                    var x = Math.Clamp(p, 0f, 1f) * n;
                    var i = Math.Min((int)x, n - 1);
                    var f = x - i;
                    ((Transform)target!).LocalRotation = from.X + shake[i] + (shake[i + 1] - shake[i]) * f;
                    break;
                }
            case TweenKind.Color:
                {
                    var v = Vector4.Lerp(from, to, e);
                    ((IColorTarget)target!).Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                }
            case TweenKind.Float: setF!(from.X + (to.X - from.X) * e); break;
            case TweenKind.Int: setI!((int)MathF.Round(from.X + (to.X - from.X) * e)); break;
        }
    }

    /// <summary>Advances by dt; returns true when the tween has ended.</summary>
    internal bool Step(float dt)
    {
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return false;
            dt = delayElapsed - delay;
            Start();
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
            Apply(1f);
            onUpdate?.Invoke();
            return true;
        }
        var loop = (int)(elapsed / duration);
        var finished = loops >= 0 && loop >= loops;
        if (finished)
        {
            var endForward = loopType != LoopType.Yoyo || loops % 2 == 1;
            Apply(endForward ? 1f : 0f);
            onUpdate?.Invoke();
            return true;
        }
        var p = (elapsed - loop * duration) / duration;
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
        axes = 0;
        duration = delay = delayElapsed = elapsed = 0;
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
