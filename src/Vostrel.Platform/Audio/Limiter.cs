namespace Vostrel.Platform.Audio;

/// <summary>
/// The output's peak limiter. It looks a short way ahead, so the gain is already down when a peak
/// arrives and no sample leaves above the ceiling; the gain then recovers over the release time.
/// A signal that stays under the ceiling passes untouched, only delayed by the look-ahead.
/// Allocation-free once built; not thread-safe (one audio thread runs it).
/// </summary>
public sealed class Limiter
{
    /// <summary>−1 dBFS.</summary>
    public const float DefaultCeiling = 0.8912509f;

    readonly float ceiling;
    readonly float release;
    readonly int look;
    // the signal waits here for the gain that was worked out for it
    readonly float[] delayed;
    // sliding minimum of the wanted gains over the look-ahead: a monotonic queue in a ring
    readonly float[] minValue;
    readonly long[] minAt;
    int minHead, minCount;
    // moving average of the envelope over the look-ahead smooths the gain's descent into a ramp
    readonly float[] averaged;
    double averageSum;
    float envelope = 1;
    long n;

    /// <param name="sampleRate">Samples per second of the signal.</param>
    /// <param name="ceiling">The highest absolute sample value let out.</param>
    /// <param name="lookAheadSeconds">How far ahead it sees peaks (and so the delay it adds).</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery after a peak.</param>
    public Limiter(int sampleRate, float ceiling = DefaultCeiling, double lookAheadSeconds = 0.0015, double releaseSeconds = 0.12)
    {
        this.ceiling = ceiling;
        look = Math.Max(1, (int)Math.Round(lookAheadSeconds * sampleRate));
        release = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
        delayed = new float[look];
        minValue = new float[look];
        minAt = new long[look];
        averaged = new float[look];
        Array.Fill(averaged, 1f);
        averageSum = look;
    }

    /// <summary>Samples of delay the look-ahead adds.</summary>
    public int Latency => look - 1;

    /// <summary>The gain applied to the last sample, 0…1 (1: untouched).</summary>
    public float Gain { get; private set; } = 1;

    /// <summary>Limits <paramref name="samples"/> in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Next(samples[i]);
    }

    float Next(float x)
    {
        float a = MathF.Abs(x);
        float wanted = a > ceiling ? ceiling / a : 1f;
        int slot = (int)(n % look);

        // the window holds the last `look` wanted gains; its minimum is what every sample in it can take
        while (minCount > 0 && minValue[(minHead + minCount - 1) % look] >= wanted) minCount--;
        minValue[(minHead + minCount) % look] = wanted;
        minAt[(minHead + minCount) % look] = n;
        minCount++;
        if (minAt[minHead] <= n - look)
        {
            minHead = (minHead + 1) % look;
            minCount--;
        }
        float least = minValue[minHead];

        envelope = MathF.Min(least, envelope + (1 - envelope) * release);
        averageSum += envelope - averaged[slot];
        averaged[slot] = envelope;
        // every envelope value averaged here is at most the wanted gain of the sample leaving now
        float gain = (float)(averageSum / look);

        delayed[slot] = x;
        // the oldest sample of the window: the one every gain averaged above was worked out to fit
        float outgoing = delayed[(slot + 1) % look];
        n++;
        Gain = gain;
        // rounding in the average may leave a hair over the ceiling: never let that out
        return Math.Clamp(outgoing * gain, -ceiling, ceiling);
    }
}
