namespace Vostrel.Platform.Audio;

/// <summary>
/// A sound made of mono samples, kept as 16 bits (<see cref="Pcm16"/>). A clip made from a recipe makes its
/// samples when first needed (or ahead, on a <see cref="MakeAhead"/> worker).
/// </summary>
public sealed class AudioClip : IMakeable
{
    readonly Func<short[]>? make;
    readonly object gate = new();
    short[]? samples;
    int count = -1;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>A clip of float samples in [-1, 1] (kept as 16 bits: louder ones are clamped).</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        this.samples = Pcm16.From(samples);
        count = samples.Length;
    }

    /// <summary>A clip whose 16-bit samples <paramref name="make"/> renders when first needed.</summary>
    public AudioClip(string name, int sampleRate, Func<short[]> make)
    {
        Name = name;
        SampleRate = sampleRate;
        this.make = make;
    }

    /// <summary>The samples as played, made now when they are not yet (waiting for a worker that is making them).</summary>
    public short[] Pcm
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

    /// <summary>A float copy of the samples as played, for measuring and writing them out (allocates).</summary>
    public float[] Samples => Pcm16.ToFloat(Pcm);

    /// <summary>Whether the samples are at hand (reading <see cref="Pcm"/> will not make them).</summary>
    public bool IsMade => Volatile.Read(ref samples) != null;

    void IMakeable.Make() => _ = Pcm;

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
            return (n >= 0 ? n : Pcm.Length) / (float)SampleRate;
        }
    }
}
