using Vostrel.Platform.Audio;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Presentation;

public static partial class SoundSynth
{
    // Background loop: 16 bars at 80 bpm (48 s) in D major. Bars 1–8 are pad, bass and a sparse
    // plucked arpeggio; bars 9–16 add a quiet music-box melody and a soft shaker, then fall back
    // to the plain half at the loop point. Slow chords with shared tones, no drums and a pad filter
    // that breathes over 16 s keep it calm enough to run for an hour.
    static readonly (int Bass, int[] Pad)[] bgChords =
    {
        (38, new[] { 54, 57, 61, 64 }), // Dmaj9
        (35, new[] { 54, 57, 61, 62 }), // Bm9
        (43, new[] { 54, 57, 59, 62 }), // Gmaj9
        (45, new[] { 55, 57, 62, 64 }), // A7sus4
        (38, new[] { 54, 57, 61, 64 }), // Dmaj9
        (42, new[] { 52, 57, 61, 64 }), // F#m7
        (40, new[] { 55, 59, 62, 66 }), // Em9
        (45, new[] { 55, 57, 61, 64 }), // A7
        (43, new[] { 54, 57, 59, 62 }), // Gmaj9
        (43, new[] { 52, 57, 61, 64 }), // A/G
        (42, new[] { 52, 57, 61, 64 }), // F#m7
        (35, new[] { 50, 54, 57, 61 }), // Bm9
        (40, new[] { 55, 59, 62, 66 }), // Em9
        (43, new[] { 54, 57, 61, 62 }), // Gmaj7#11, the lydian colour
        (45, new[] { 55, 57, 62, 64 }), // A7sus4
        (45, new[] { 55, 57, 61, 66 }), // A13, leading home to the top
    };

    // (bar, beat, beats, MIDI note) of the melody, played an octave up on the music box
    static readonly (int Bar, double Beat, double Beats, int Note)[] bgMelody =
    {
        (8, 0, 2, 78), (8, 2, 2, 81), (9, 0, 4, 76), (10, 0, 2, 73), (10, 2, 2, 76),
        (11, 0, 3, 74), (11, 3, 1, 73), (12, 0, 2, 71), (12, 2, 2, 74), (13, 0, 4, 78),
        (14, 0, 2, 76), (14, 2, 2, 74), (15, 0, 2, 73), (15, 2, 2, 76),
    };

    // chord-tone indices per eighth note; -1 rests, 4 is the lowest tone an octave up
    static readonly int[][] bgArpeggios =
    {
        new[] { 0, -1, 2, 1, 3, -1, 2, 4 },
        new[] { 1, -1, 3, 2, 4, -1, 3, 2 },
    };

    static float[] MusicBg()
    {
        const double beat = 60.0 / 80;
        const double bar = 4 * beat;
        int bars = bgChords.Length;
        double length = bars * bar;
        var pads = new Bus(length, loop: true);
        var plucks = new Bus(length, loop: true);
        var low = new Bus(length, loop: true);
        var rand = new Noise(211);
        for (int k = 0; k < bars; k++)
        {
            var (root, pad) = bgChords[k];
            double t0 = k * bar;
            Pad(pads, t0, bar, pad, new Adsr(0.9, 1.5, 0.8, 1.8), 0.5f, ref rand);
            BassNote(low, t0, 1.8 * beat, root, 0.26f);
            BassNote(low, t0 + 2 * beat, 0.9 * beat, root, 0.2f);
            BassNote(low, t0 + 3 * beat, 0.8 * beat, root + 7, 0.16f);
            var pattern = bgArpeggios[k % 2];
            for (int e = 0; e < 8; e++)
            {
                int idx = pattern[e];
                if (idx < 0) continue;
                int note = (idx == 4 ? pad[0] + 12 : pad[idx]) + 12;
                float accent = e == 0 ? 1f : e % 2 == 0 ? 0.8f : 0.65f;
                plucks.Fm(t0 + e * beat / 2, Synth.NoteToFrequency(note), 0.22f * accent,
                    1.6, 0.12, 0.004, 0.6, gate: 0.6 * beat, release: 0.25);
            }
            if (k >= bars / 2)
                for (int e = 0; e < 8; e++)
                    Shaker(plucks, t0 + e * beat / 2, e % 2 == 0 ? 0.025f : 0.045f, 300u + (uint)(k * 8 + e));
        }
        foreach (var (barIndex, at, beats, note) in bgMelody)
        {
            double t = barIndex * bar + at * beat;
            double f = Synth.NoteToFrequency(note + 12);
            plucks.Fm(t, f, 0.12f, 0.7, 0.3, 0.006, 1.0, gate: beats * beat, release: 0.6);
            plucks.Tone(t, f * 2, 0.03f, 0.003, 0.25);
        }
        // the pad filter opens and closes three times per loop, so it comes round seamlessly
        FilterLooped(pads.Samples, u => 850 * Math.Pow(2, 0.6 * Math.Sin(2 * Math.PI * 3 * u)), 0.6);
        pads.Apply(new Chorus(Rate, 0.014, 0.004, 10 / length), 0.9f);
        plucks.Apply(new Echo(Rate, 0.75 * beat, 0.35f, 2500), 0.3f);
        plucks.MixInto(pads);
        pads.Apply(new Reverb(Rate, 0.7f, 0.5f), 0.3f);
        low.MixInto(pads);
        return pads.Samples;
    }

    // Continue loop: 8 bars at 128 bpm (15 s) in B minor, Bm–G–Em–F# twice. A pulsing filtered bass
    // on eighths, a heartbeat on the half bars and ticking hats; the second half adds a sixteenth
    // arpeggio. The F# major bar pulls back to Bm at the loop point.
    static readonly (int Bass, int[] Pad)[] continueChords =
    {
        (47, new[] { 50, 54, 59, 62 }), // Bm
        (43, new[] { 50, 55, 59, 62 }), // G
        (40, new[] { 52, 55, 59, 64 }), // Em
        (42, new[] { 49, 54, 58, 61 }), // F#
    };

    static readonly int[] pulseOctaves = { 0, 0, 12, 0, 0, 0, 12, 0 };

    static float[] MusicContinue()
    {
        const double beat = 60.0 / 128;
        const double bar = 4 * beat;
        const int bars = 8;
        double length = bars * bar;
        var pads = new Bus(length, loop: true);
        var mix = new Bus(length, loop: true);
        var rand = new Noise(223);
        for (int k = 0; k < bars; k++)
        {
            var (root, pad) = continueChords[k % continueChords.Length];
            double t0 = k * bar;
            Pad(pads, t0, bar, pad, new Adsr(0.25, 1.0, 0.75, 0.5), 0.45f, ref rand);
            for (int e = 0; e < 8; e++)
            {
                double t = t0 + e * beat / 2;
                float accent = e % 2 == 0 ? 1f : 0.7f;
                Pulse(mix, t, 0.35 * beat, Synth.NoteToFrequency(root + pulseOctaves[e]), 0.3f * accent);
                if (e % 2 == 1) Shaker(mix, t, 0.05f, 400u + (uint)(k * 8 + e));
            }
            for (int half = 0; half < 2; half++)
            {
                double t = t0 + half * 2 * beat;
                mix.Tone(t, 55, 0.5f, 0.004, 0.08, glideFrom: 1.6, glideTime: 0.04);
                mix.Tone(t + 0.16, 55, 0.3f, 0.004, 0.07, glideFrom: 1.5, glideTime: 0.04);
            }
            if (k >= bars / 2)
            {
                int[] arp = { pad[1] + 12, pad[2] + 12, pad[3] + 12, pad[2] + 12 };
                for (int s = 0; s < 16; s++)
                {
                    double t = t0 + s * beat / 4;
                    mix.Fm(t, Synth.NoteToFrequency(arp[s % 4]), s % 4 == 0 ? 0.11f : 0.075f,
                        1.4, 0.05, 0.003, 0.15, gate: 0.2 * beat, release: 0.08);
                    Shaker(mix, t, 0.015f, 500u + (uint)(k * 16 + s));
                }
            }
        }
        FilterLooped(pads.Samples, _ => 700, 0.7);
        pads.Apply(new Chorus(Rate, 0.012, 0.003, 4 / length), 0.9f);
        pads.MixInto(mix);
        mix.Apply(new Reverb(Rate, 0.4f, 0.5f), 0.18f);
        return mix.Samples;
    }

    // A saw for each chord tone, started at scattered phases so the voices do not line up into a
    // peak. The caller filters the whole pad bus and widens it with a chorus.
    static void Pad(Bus bus, double start, double gate, int[] notes, Adsr envelope, float gain, ref Noise rand)
    {
        var phases = new double[notes.Length];
        for (int v = 0; v < notes.Length; v++) phases[v] = rand.NextDouble();
        Note(bus, start, gate, envelope, gain / notes.Length, (sum, n) =>
        {
            for (int v = 0; v < notes.Length; v++)
                new Oscillator(Waveform.Saw, Rate, phases[v]).Render(sum.AsSpan(0, n), Synth.NoteToFrequency(notes[v]));
        });
    }

    // A round bass: sine with a little second and third harmonic so small speakers still carry it.
    static void BassNote(Bus bus, double start, double gate, int note, float gain)
    {
        double f = Synth.NoteToFrequency(note);
        Note(bus, start, gate, new Adsr(0.012, 0.5, 0.55, 0.15), gain, (sum, n) =>
        {
            new Oscillator(Waveform.Sine, Rate).Render(sum.AsSpan(0, n), f);
            new Oscillator(Waveform.Sine, Rate).Render(sum.AsSpan(0, n), 2 * f, 0.25f);
            new Oscillator(Waveform.Sine, Rate).Render(sum.AsSpan(0, n), 3 * f, 0.08f);
        });
    }

    // A plucked saw whose filter snaps open and closes again: the pulse of the continue loop.
    static void Pulse(Bus bus, double start, double gate, double frequency, float gain)
    {
        var envelope = new Adsr(0.003, 0.15, 0.5, 0.05);
        var osc = new Oscillator(Waveform.Saw, Rate);
        var filter = new Biquad();
        int s0 = Bus.At(start);
        int n = bus.Room(s0, Bus.At(envelope.Length(gate)));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            if ((i & 15) == 0) filter.SetLowPass(350 + 1900 * Math.Exp(-t / 0.06), 1.2, Rate);
            bus.Add(s0 + i, gain * envelope.At(t, gate) * filter.Process(osc.Next(frequency)));
        }
    }

    static void Shaker(Bus bus, double start, float gain, uint seed) =>
        bus.Noise(start, 0.08, Pass.High, 7000, 6000, 0.7, gain, t => Envelope.Hit(t, 0.002, 0.018), seed);

    // Low-pass over a looping buffer. The filter first runs over the end, so its state at the
    // start is the state the end leaves behind (a biquad forgets within a few milliseconds). The
    // cutoff is a function of the position in the loop, 0 … 1.
    static void FilterLooped(float[] samples, Func<double, double> cutoff, double q)
    {
        var filter = new Biquad();
        int n = samples.Length;
        int warm = Math.Min(n, 8192);
        for (int i = n - warm; i < n; i++)
        {
            if ((i & 63) == 0 || i == n - warm) filter.SetLowPass(cutoff(i / (double)n), q, Rate);
            filter.Process(samples[i]);
        }
        for (int i = 0; i < n; i++)
        {
            if ((i & 63) == 0) filter.SetLowPass(cutoff(i / (double)n), q, Rate);
            samples[i] = filter.Process(samples[i]);
        }
    }
}
