namespace Vostrel.Platform.Audio;

/// <summary>
/// Two delayed copies whose delay swings slowly in opposite directions, so one drifts a hair sharp
/// while the other drifts flat: a single voice sounds like a small ensemble. For a looping track,
/// pick a <c>rate</c> that makes a whole number of swings per loop.
/// </summary>
public sealed class Chorus : SampleEffect
{
    readonly float[] line;
    readonly double centre, depth, step;
    double lfo;
    int pos;

    /// <param name="sampleRate">Samples per second of the signal it will process.</param>
    /// <param name="delay">Mean delay of the copies, in seconds.</param>
    /// <param name="depth">How far the delay swings either way, in seconds.</param>
    /// <param name="rate">Swings per second.</param>
    public Chorus(int sampleRate, double delay = 0.012, double depth = 0.003, double rate = 0.3)
    {
        centre = delay * sampleRate;
        this.depth = Math.Min(depth, delay * 0.9) * sampleRate;
        step = rate / sampleRate;
        line = new float[(int)Math.Ceiling(centre + this.depth) + 2];
    }

    public override float Process(float input)
    {
        line[pos] = input;
        float s = Oscillator.Sine(lfo);
        float wet = 0.5f * (Tap(centre + depth * s) + Tap(centre - depth * s));
        lfo += step;
        if (lfo >= 1) lfo -= 1;
        if (++pos == line.Length) pos = 0;
        return wet;
    }

    public override void Process(ReadOnlySpan<float> input, Span<float> wet)
    {
        var l = line;
        int p = pos;
        double phase = lfo;
        for (int i = 0; i < input.Length; i++)
        {
            l[p] = input[i];
            double swing = depth * Oscillator.Sine(phase);
            wet[i] = 0.5f * (Read(l, p, centre + swing) + Read(l, p, centre - swing));
            phase += step;
            if (phase >= 1) phase -= 1;
            if (++p == l.Length) p = 0;
        }
        pos = p;
        lfo = phase;
    }

    // reads the line `delay` samples behind the newest sample, between samples by straight line
    float Tap(double delay) => Read(line, pos, delay);

    static float Read(float[] line, int pos, double delay)
    {
        double r = pos - delay;
        if (r < 0) r += line.Length;
        int i = (int)r;
        float f = (float)(r - i);
        int j = i + 1 == line.Length ? 0 : i + 1;
        return line[i] + (line[j] - line[i]) * f;
    }

    public override int Memory => line.Length;

    protected override void Advance(int samples)
    {
        lfo += samples * step;
        lfo -= Math.Floor(lfo);
    }

    public override void Reset()
    {
        Array.Clear(line);
        lfo = 0;
        pos = 0;
    }
}
