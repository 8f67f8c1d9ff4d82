namespace Vostrel.Platform.Audio;

/// <summary>A time effect with memory (echo, reverb) that turns each input sample into a wet sample.</summary>
public abstract class SampleEffect
{
    /// <summary>Feeds one sample in and returns the wet output for it.</summary>
    public abstract float Process(float input);

    /// <summary>Feeds a block in and writes its wet output; effects override this with faster loops.</summary>
    public virtual void Process(ReadOnlySpan<float> input, Span<float> wet)
    {
        for (int i = 0; i < input.Length; i++) wet[i] = Process(input[i]);
    }

    /// <summary>Clears the effect's memory.</summary>
    public abstract void Reset();

    /// <summary>Moves whatever runs on its own clock (a sweep, a wobble) by <paramref name="samples"/>, without input.</summary>
    protected virtual void Advance(int samples) { }

    /// <summary>Samples after which a sound fed in has died away in the wet output (by about 100 dB).</summary>
    public abstract int Memory { get; }

    /// <summary>
    /// Mixes the wet signal into <paramref name="samples"/> in place. With <paramref name="looped"/>
    /// the buffer is treated as one turn of an endless loop: the effect first hears as many turns
    /// before it as it can remember, so the tail of the end rings on into the start and a looping
    /// track has no seam.
    /// </summary>
    public void Apply(float[] samples, float wet, bool looped = false)
    {
        Reset();
        int n = samples.Length;
        var output = new float[n];
        if (looped && n > 0)
        {
            // the turns heard before this one start that much earlier in time
            int warm = Memory;
            Advance(-warm);
            Process(samples.AsSpan(n - warm % n), output.AsSpan(0, warm % n));
            for (int turn = 0; turn < warm / n; turn++) Process(samples, output);
        }
        Process(samples, output);
        for (int i = 0; i < n; i++) samples[i] += wet * output[i];
    }

    // Tails that have died away must not decay into denormals, which are very slow to compute with.
    protected static float Flush(float x) => x is > -1e-20f and < 1e-20f ? 0 : x;

    /// <summary>Loops of a feedback path with gain <paramref name="feedback"/> needed to fall by 100 dB.</summary>
    protected static double LoopsToSilence(double feedback) =>
        feedback <= 0 ? 1 : Math.Ceiling(100 / Math.Max(1e-3, -20 * Math.Log10(Math.Min(feedback, 0.9999))));
}
