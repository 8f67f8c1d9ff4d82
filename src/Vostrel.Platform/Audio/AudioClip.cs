namespace Vostrel.Platform.Audio;

/// <summary>
/// A sound made of mono float samples in [-1, 1]. A clip made from a recipe makes its samples when first
/// needed (or ahead, on a <see cref="MakeAhead"/> worker).
/// </summary>
public sealed class AudioClip : IMakeable
{
    readonly Func<float[]>? make;
    readonly object gate = new();
    float[]? samples;
    int count = -1;

    public string Name { get; }
    public int SampleRate { get; }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
        count = samples.Length;
    }

    /// <summary>A clip whose samples <paramref name="make"/> renders when first needed.</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> make)
    {
        Name = name;
        SampleRate = sampleRate;
        this.make = make;
    }

    /// <summary>The samples, made now when they are not yet (waiting for a worker that is making them).</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref samples);
            if (s != null) return s;
            lock (gate)
            {
                if (samples == null)
                {
                    var made = make!();
                    count = made.Length;
                    Volatile.Write(ref samples, made);
                }
                return samples!;
            }
        }
    }

    /// <summary>Whether the samples are at hand (reading <see cref="Samples"/> will not make them).</summary>
    public bool IsMade => Volatile.Read(ref samples) != null;

    void IMakeable.Make() => _ = Samples;

    /// <summary>Set by a host that uploads the clip to an audio device.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Lets the samples go when they can be made again (a host uploaded them); the length stays known.</summary>
    public void ReleaseSamples()
    {
        if (make == null) return;
        lock (gate) samples = null;
    }

    /// <summary>Length in seconds.</summary>
    public float Length
    {
        get
        {
            var n = Volatile.Read(ref count);
            return (n >= 0 ? n : Samples.Length) / (float)SampleRate;
        }
    }
}
