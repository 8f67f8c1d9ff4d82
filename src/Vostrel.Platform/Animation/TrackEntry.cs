namespace Vostrel.Platform.Animation;

/// <summary>
/// An animation playing on one track of a <see cref="SkeletonAnimation"/>: where it is, whether it loops,
/// and how it mixes over the tracks below it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, AnimationClip animation, bool loop, long setFrame)
    {
        Track = track;
        Animation = animation;
        Loop = loop;
        SetFrame = setFrame;
    }

    public int Track { get; }
    public AnimationClip Animation { get; }
    public bool Loop { get; }

    /// <summary>Seconds into the animation: 0…duration (a loop wraps round, a single play stops at the end).</summary>
    public float Time { get; private set; }

    /// <summary>How many times a loop has come round.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>A single play has reached its end, or a loop has come round at least once.</summary>
    public bool IsComplete => Loop ? CompletedLoops > 0 : Time >= Animation.Duration;

    /// <summary>How strongly this track's curves act on the pose below it, 0…1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// When true the curves add to the pose below (rotation and offset added, scale and colour multiplied)
    /// instead of replacing it, so an idle can breathe on top of another animation.
    /// </summary>
    public bool Additive { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame the entry was set in (an entry set before a disabled spell is dropped after it).</summary>
    internal long SetFrame { get; }

    internal void Advance(float seconds)
    {
        var step = seconds * TimeScale;
        if (!(step > 0)) return;
        var duration = Animation.Duration;
        if (!Loop)
        {
            Time = MathF.Min(Time + step, duration);
            return;
        }
        if (duration <= 0)
        {
            CompletedLoops++;
            return;
        }
        var t = Time + step;
        if (t >= duration)
        {
            var turns = (int)(t / duration);
            t -= turns * duration;
            // float rounding can leave t a hair under zero or at the duration itself
            if (t < 0) t = 0;
            if (t >= duration) { t = 0; turns++; }
            CompletedLoops += turns;
        }
        Time = t;
    }
}
