namespace Vostrel.Platform.Audio;

/// <summary>
/// Helpers for building sounds in code: pitch names, buffers, mixing, level measures and the final
/// polish (DC removal, loudness, soft limiting, fades) that every synthesised clip goes through.
/// </summary>
public static class Synth
{
    static readonly int[] letterSteps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteToFrequency(double midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>MIDI note number of a name such as "A4", "F#5" or "Bb3" (C4 = 60).</summary>
    public static int Note(string name)
    {
        if (name.Length < 2) throw new FormatException($"Not a note name: '{name}'");
        char letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G') throw new FormatException($"Not a note name: '{name}'");
        int step = letterSteps[letter - 'A'];
        int i = 1;
        for (; i < name.Length && name[i] is '#' or 'b'; i++) step += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"Not a note name: '{name}'");
        return (octave + 1) * 12 + step;
    }

    /// <summary>Frequency of a note name such as "A4" or "F#5".</summary>
    public static double NoteToFrequency(string name) => NoteToFrequency(Note(name));

    /// <summary>Number of samples in <paramref name="seconds"/>.</summary>
    public static int Samples(double seconds, int sampleRate) => (int)Math.Round(Math.Max(0, seconds) * sampleRate);

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from sample <paramref name="offset"/>; what runs past the end is dropped.</summary>
    public static void Mix(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(source.Length, target.Length - offset);
        for (int i = start; i < end; i++) target[offset + i] += gain * source[i];
    }

    /// <summary>Like <see cref="Mix"/>, but what runs past the end wraps round to the start, as a looping track needs.</summary>
    public static void MixWrapped(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1)
    {
        int n = target.Length;
        if (n == 0) return;
        int j = ((offset % n) + n) % n;
        for (int i = 0; i < source.Length; i++)
        {
            target[j] += gain * source[i];
            if (++j == n) j = 0;
        }
    }

    public static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    public static float Mean(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (float s in samples) sum += s;
        return (float)(sum / samples.Length);
    }

    /// <summary>
    /// How loud a clip sounds: the loudest 100 ms window of the signal weighted roughly as the ear
    /// hears it (lows below 120 Hz count less, presence above 1.5 kHz a little more), as an RMS
    /// value. A full-scale sine measures about 0.75 at 1 kHz, 0.29 at 100 Hz and 1.09 at 3 kHz.
    /// </summary>
    public static float Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0) return 0;
        var low = Biquad.HighPass(120, 0.5, sampleRate);
        var high = Biquad.HighShelf(1500, 4, sampleRate);
        int window = Math.Max(1, Samples(0.1, sampleRate));
        int hop = Math.Max(1, window / 10);
        // squares of the weighted signal, summed per hop so each window is a handful of additions
        int hops = (samples.Length + hop - 1) / hop;
        Span<double> energy = hops <= 4096 ? stackalloc double[hops] : new double[hops];
        for (int i = 0; i < samples.Length; i++)
        {
            float w = high.Process(low.Process(samples[i]));
            energy[i / hop] += w * (double)w;
        }
        int perWindow = Math.Min(hops, window / hop);
        double sum = 0, best = 0;
        for (int h = 0; h < hops; h++)
        {
            sum += energy[h];
            if (h >= perWindow) sum -= energy[h - perWindow];
            best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(best / (perWindow * hop));
    }

    /// <summary>
    /// Loudness as the broadcast standard measures it, in LUFS: the signal K-weighted (a high-pass near 38 Hz, a
    /// +4 dB shelf above 1.7 kHz; the lows count in full down to there), then the mean square of the loudest
    /// 400 ms window (the momentary loudness), scaled by <paramref name="gain"/> (the volume it is played at).
    /// A clip shorter than the window is measured over the window, silence after it.
    /// </summary>
    public static double MomentaryLoudness(ReadOnlySpan<float> samples, int sampleRate, float gain = 1)
    {
        if (samples.Length == 0 || gain <= 0) return double.NegativeInfinity;
        var pre = Biquad.HighShelf(1681.97, 4.0, sampleRate);
        var rlb = Biquad.HighPass(38.135, 0.5003, sampleRate);
        int window = Math.Max(1, Samples(0.4, sampleRate));
        int hop = Math.Max(1, window / 4);
        int hops = (samples.Length + hop - 1) / hop;
        var energy = new double[Math.Max(hops, window / hop)];
        for (int i = 0; i < samples.Length; i++)
        {
            float w = rlb.Process(pre.Process(samples[i] * gain));
            energy[i / hop] += w * (double)w;
        }
        int perWindow = window / hop;
        double sum = 0, best = 0;
        for (int h = 0; h < energy.Length; h++)
        {
            sum += energy[h];
            if (h >= perWindow) sum -= energy[h - perWindow];
            best = Math.Max(best, sum);
        }
        double meanSquare = best / (perWindow * hop);
        return meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);
    }

    /// <summary>
    /// Keeps peaks under <paramref name="ceiling"/> without a hard edge: unchanged below
    /// <paramref name="knee"/>, then bent smoothly towards the ceiling, never reaching it.
    /// </summary>
    public static void SoftLimit(Span<float> samples, float ceiling = 0.9f, float knee = 0.6f)
    {
        float room = ceiling - knee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = Math.Abs(x);
            if (a <= knee) continue;
            float bent = knee + room * MathF.Tanh((a - knee) / room);
            samples[i] = x < 0 ? -bent : bent;
        }
    }

    /// <summary>Raised-cosine fades so a clip starts and ends at exactly zero.</summary>
    public static void Fade(Span<float> samples, int sampleRate, double fadeIn, double fadeOut)
    {
        int n = samples.Length;
        int a = Math.Min(n, Samples(fadeIn, sampleRate));
        for (int i = 0; i < a; i++) samples[i] *= Ramp(i / (double)a);
        int b = Math.Min(n, Samples(fadeOut, sampleRate));
        for (int i = 0; i < b; i++) samples[n - 1 - i] *= Ramp(i / (double)b);
        if (n > 0)
        {
            samples[0] = 0;
            samples[n - 1] = 0;
        }
    }

    static float Ramp(double u) => (float)(0.5 - 0.5 * Math.Cos(Math.PI * u));

    /// <summary>Removes offset and rumble below about 25 Hz.</summary>
    public static void RemoveDc(Span<float> samples, int sampleRate) =>
        Biquad.HighPass(25, Math.Sqrt(0.5), sampleRate).Process(samples);

    /// <summary>The samples up to the last one louder than <paramref name="threshold"/>, plus <paramref name="padSeconds"/>.</summary>
    public static float[] TrimEnd(float[] samples, int sampleRate, float threshold = 3e-4f, double padSeconds = 0.01)
    {
        int last = samples.Length - 1;
        while (last > 0 && Math.Abs(samples[last]) < threshold) last--;
        int length = Math.Min(samples.Length, last + 1 + Samples(padSeconds, sampleRate));
        return length == samples.Length ? samples : samples[..length];
    }

    /// <summary>
    /// Final polish of a one-shot effect: DC removed, brought to <paramref name="loudness"/>
    /// (as <see cref="Loudness"/> measures it) unless that would push peaks far past the ceiling,
    /// soft-limited under <paramref name="ceiling"/>, silence trimmed from the end and short fades at
    /// both ends.
    /// </summary>
    public static float[] Finish(float[] samples, int sampleRate, float loudness, float ceiling = 0.9f)
    {
        RemoveDc(samples, sampleRate);
        Level(samples, sampleRate, loudness, ceiling);
        var trimmed = TrimEnd(samples, sampleRate);
        Fade(trimmed, sampleRate, 0.001, 0.008);
        return trimmed;
    }

    /// <summary>
    /// Like <see cref="Finish"/>, but brought to <paramref name="lufs"/> of <see cref="MomentaryLoudness"/> when
    /// played at <paramref name="playedAt"/>, unless that would push peaks far past the ceiling.
    /// </summary>
    public static float[] FinishAt(float[] samples, int sampleRate, double lufs, float playedAt, float ceiling = 0.9f)
    {
        RemoveDc(samples, sampleRate);
        double measured = MomentaryLoudness(samples, sampleRate, playedAt);
        float peak = Peak(samples);
        if (peak > 0 && !double.IsNegativeInfinity(measured))
        {
            float gain = (float)Math.Min(Math.Pow(10, (lufs - measured) / 20), 1.15f * ceiling / peak);
            Scale(samples, gain);
            SoftLimit(samples, ceiling);
        }
        var trimmed = TrimEnd(samples, sampleRate);
        Fade(trimmed, sampleRate, 0.001, 0.008);
        return trimmed;
    }

    /// <summary>
    /// Final polish of a looping track: offset removed as a constant (a filter would leave a seam),
    /// brought to <paramref name="loudness"/> and soft-limited. Nothing is faded or trimmed, so the
    /// end still runs straight on into the start.
    /// </summary>
    public static void FinishLoop(float[] samples, int sampleRate, float loudness, float ceiling = 0.9f)
    {
        float mean = Mean(samples);
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
        Level(samples, sampleRate, loudness, ceiling);
    }

    static void Level(float[] samples, int sampleRate, float loudness, float ceiling)
    {
        float measured = Loudness(samples, sampleRate);
        float peak = Peak(samples);
        if (measured <= 0 || peak <= 0) return;
        // the limiter may round off the tips of transients, not squash the body of the sound
        float gain = Math.Min(loudness / measured, 1.15f * ceiling / peak);
        Scale(samples, gain);
        SoftLimit(samples, ceiling);
    }
}
