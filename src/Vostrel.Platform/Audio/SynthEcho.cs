/*
 * Delays its input by the length of a circular buffer and feeds the filtered output back in. Both
 * Process overloads share line, tone and pos, so calls may be mixed mid-stream.
 */
namespace Vostrel.Platform.Audio;

/// <summary>A single echo line with feedback; the repeats grow darker through a low-pass in the loop.</summary>
public sealed class Echo : SampleEffect
{
    readonly float[] line;
    readonly float feedback;
    OnePole tone;
    /// <summary>
    /// Unused copy with zeroed state, from which Reset restores the filter without recomputing its
    /// coefficient.
    /// </summary>
    readonly OnePole toneStart;
    int pos;

    public Echo(int sampleRate, double delaySeconds, float feedback, double toneCutoff = 4000)
    {
        line = new float[Math.Max(1, (int)Math.Round(delaySeconds * sampleRate))];
        this.feedback = feedback;
        toneStart = OnePole.LowPass(toneCutoff, sampleRate);
        tone = toneStart;
    }

    public override float Process(float input)
    {
        float delayed = line[pos];
        // The slot is read before it is overwritten, so the delay is exactly line.Length samples.
        line[pos] = Flush(input + feedback * tone.Process(delayed));
        if (++pos == line.Length) pos = 0;
        return delayed;
    }

    public override void Process(ReadOnlySpan<float> input, Span<float> wet)
    {
        var l = line;
        int p = pos;
        for (int i = 0; i < input.Length; i++)
        {
            float delayed = l[p];
            l[p] = Flush(input[i] + feedback * tone.Process(delayed));
            if (++p == l.Length) p = 0;
            wet[i] = delayed;
        }
        pos = p;
    }

    /// <summary>
    /// With feedback 0.5 each pass loses about 6 dB, giving 17 line lengths.
    /// </summary>
    public override int Memory => (int)(LoopsToSilence(feedback) * line.Length);

    public override void Reset()
    {
        Array.Clear(line);
        tone = toneStart;
        pos = 0;
    }
}
