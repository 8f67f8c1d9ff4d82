using Vostrel.Platform.Audio;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Presentation;

public static partial class SoundSynth
{
    // A piece set down: a rounded wooden "tock" on D5 with a faint glassy ring, heard on every drop,
    // so it stays soft and short.
    static float[] Move()
    {
        var b = new Bus(0.3);
        b.Noise(0, 0.012, Pass.Band, 3200, 2400, 1.2, 0.5f, t => Envelope.Hit(t, 0.0004, 0.0018), 11);
        double f = Hz("D5");
        b.Tone(0, f, 0.55f, 0.001, 0.032, glideFrom: 1.06, glideTime: 0.012);
        b.Tone(0, f * 2.76, 0.2f, 0.0008, 0.011);
        b.Tone(0, f * 5.4, 0.06f, 0.0006, 0.005);
        b.Tone(0, Hz("D4"), 0.3f, 0.0015, 0.028, glideFrom: 1.1, glideTime: 0.02);
        b.Tone(0.002, Hz("A6"), 0.05f, 0.002, 0.07);
        b.Tone(0.002, Hz("D7"), 0.03f, 0.002, 0.05);
        return b.Samples;
    }

    // A piece that does not fit: a dull, muffled thud falling in pitch. The overtones give it a
    // pitch on small speakers that cannot play the body.
    static float[] MoveBad()
    {
        var b = new Bus(0.4);
        b.Tone(0, 90, 0.45f, 0.002, 0.07, glideFrom: 1.8, glideTime: 0.06);
        b.Tone(0, 190, 0.45f, 0.0015, 0.035, glideFrom: 1.35, glideTime: 0.04);
        b.Tone(0, 300, 0.2f, 0.001, 0.02, glideFrom: 1.2, glideTime: 0.03);
        b.Noise(0, 0.15, Pass.Low, 900, 350, 0.7, 1.4f, t => Envelope.Hit(t, 0.001, 0.02), 23);
        return Dull(b.Samples, 1800);
    }

    // Lines breaking: a fast upward glass arpeggio with sparks and a breath of air on top.
    static float[] Erase()
    {
        var b = new Bus(0.9);
        string[] notes = { "D6", "F#6", "A6", "D7" };
        for (int k = 0; k < notes.Length; k++)
            b.Bell(k * 0.028, Hz(notes[k]), 0.28f - 0.02f * k, 0.16, 0.8);
        b.Sparkles(0.04, 0.4, 9, 0.08f, 31);
        b.Noise(0, 0.5, Pass.Band, 7000, 3500, 0.9, 0.35f, t => Envelope.Hit(t, 0.015, 0.09), 37);
        b.Apply(new Reverb(Rate, 0.35f, 0.5f), 0.18f);
        b.FadeOut(0.25);
        return b.Samples;
    }

    // The praise jingles grow with the clear: more notes, faster runs, brighter tone, a fuller
    // landing chord and more sparks.
    static float[] SoundGood() => Praise(new[] { "D5", "F#5", "A5" }, 0.075,
        new[] { "A5", "D6" }, null, 1.0, 3, 0.9, whoosh: false, seed: 41);

    static float[] SoundGreat() => Praise(new[] { "D5", "F#5", "A5", "D6" }, 0.07,
        new[] { "A5", "D6", "F#6" }, null, 1.2, 6, 1.0, whoosh: false, seed: 43);

    static float[] SoundAmazing() => Praise(new[] { "A4", "D5", "F#5", "A5", "D6", "F#6" }, 0.06,
        new[] { "D6", "F#6", "A6" }, "D4", 1.45, 10, 1.1, whoosh: false, seed: 47);

    static float[] SoundExilent() => Praise(new[] { "D5", "E5", "F#5", "A5", "B5", "D6", "E6", "F#6", "A6" }, 0.045,
        new[] { "D6", "F#6", "A6", "D7" }, "D3", 1.7, 16, 1.25, whoosh: true, seed: 53);

    static float[] Praise(string[] run, double step, string[] chord, string? low, double brightness,
        int sparks, double length, bool whoosh, uint seed)
    {
        var b = new Bus(length);
        for (int k = 0; k < run.Length; k++)
            Chime(b, k * step, Hz(run[k]), 0.3f, 0.18, brightness);
        double land = (run.Length - 1) * step;
        float chordGain = 0.3f / MathF.Sqrt(chord.Length);
        foreach (var note in chord)
            Chime(b, land, Hz(note), chordGain, 0.3, brightness);
        if (low != null)
            b.Fm(land, Hz(low), 0.25f, 0.6, 0.15, 0.01, 0.35);
        if (whoosh)
            b.Noise(0, land + 0.1, Pass.Band, 800, 5000, 1.0, 0.5f, t => Envelope.Window(t, land + 0.1, land * 0.8, 0.1), seed + 1);
        b.Sparkles(land * 0.5, length * 0.7, sparks, 0.07f, seed);
        b.Apply(new Reverb(Rate, 0.45f, 0.45f), 0.22f);
        b.FadeOut(0.22);
        return b.Samples;
    }

    // Celesta-like: harmonic FM that starts bright and mellows, with a little tinkle on top.
    static void Chime(Bus b, double start, double frequency, float gain, double tau, double brightness)
    {
        b.Fm(start, frequency, gain, 1.2 * brightness, 0.07, 0.002, tau);
        b.Tone(start, frequency * 4, gain * 0.08f * (float)brightness, 0.001, 0.03);
    }

    // The board drops in: air falling in pitch, swelling until the board lands (its out-back slide
    // reaches the place after about 0.19 s), then a soft low thump.
    static float[] Down()
    {
        const double land = 0.19;
        var b = new Bus(0.7);
        Func<double, float> rush = t => t < land ? MathF.Pow(Envelope.Smooth(t / land), 1.5f) : (float)Math.Exp(-(t - land) / 0.035);
        b.Noise(0, 0.4, Pass.Band, 3000, 450, 1.4, 1.0f, rush, 61);
        b.Noise(0, 0.4, Pass.Band, 6000, 1200, 1.0, 0.4f, rush, 67);
        b.Tone(land, 60, 0.45f, 0.004, 0.06, glideFrom: 1.8, glideTime: 0.05);
        b.Tone(land, 150, 0.2f, 0.003, 0.03);
        b.Noise(land, 0.15, Pass.Low, 500, 300, 0.7, 1.0f, t => Envelope.Hit(t, 0.002, 0.025), 71);
        b.Apply(new Reverb(Rate, 0.3f, 0.6f), 0.15f);
        b.FadeOut(0.2);
        return b.Samples;
    }

    // The board leaves: in-back easing dips first and then accelerates away, so the air rises and
    // swells towards the end before thinning out.
    static float[] Up()
    {
        var b = new Bus(0.8);
        Func<double, float> rise = t => t < 0.45 ? MathF.Pow(Envelope.Smooth(t / 0.45), 2) : (float)Math.Exp(-(t - 0.45) / 0.08);
        b.Noise(0, 0.75, Pass.Band, 350, 3500, 1.3, 1.0f, rise, 73);
        b.Noise(0, 0.75, Pass.Band, 900, 7000, 1.0, 0.4f, rise, 79);
        b.Glide(0.05, 0.5, 220, 660, Waveform.Sine, 0.05f, 0.3, 0.1);
        b.Apply(new Reverb(Rate, 0.3f, 0.6f), 0.15f);
        b.FadeOut(0.2);
        return b.Samples;
    }

    // Game over: a gentle phrase stepping down to the home note, over a soft low fifth.
    static float[] Over()
    {
        var b = new Bus(1.35);
        string[] notes = { "A4", "F#4", "E4", "D4" };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            b.Fm(k * 0.16, Hz(notes[k]), 0.3f, 0.8, 0.15, 0.004, last ? 0.5 : 0.3);
        }
        b.Fm(0.48, Hz("D3"), 0.15f, 0.3, 0.2, 0.04, 0.5);
        b.Fm(0.48, Hz("A3"), 0.1f, 0.3, 0.2, 0.04, 0.45);
        b.Apply(new Reverb(Rate, 0.5f, 0.5f), 0.25f);
        b.FadeOut(0.3);
        return b.Samples;
    }

    // A crisp but soft UI tick.
    static float[] Btn()
    {
        var b = new Bus(0.09);
        b.Tone(0, Hz("E6"), 0.5f, 0.0006, 0.011, glideFrom: 1.12, glideTime: 0.006);
        b.Tone(0, Hz("E7"), 0.14f, 0.0004, 0.005);
        b.Tone(0, Hz("E5"), 0.15f, 0.001, 0.012);
        b.Noise(0, 0.01, Pass.Band, 5000, 5000, 0.8, 0.35f, t => Envelope.Hit(t, 0.0002, 0.0012), 83);
        return b.Samples;
    }

    // The score counting up, once every 0.287 s: a short marimba-like pip that has died away well
    // before the next one.
    static float[] Score()
    {
        var b = new Bus(0.16);
        double f = Hz("E6");
        b.Tone(0, f, 0.45f, 0.0008, 0.03);
        b.Tone(0, f * 2, 0.08f, 0.0008, 0.015);
        b.Tone(0, f * 4, 0.06f, 0.0005, 0.006);
        b.FadeOut(0.04);
        return b.Samples;
    }

    // A dialog opening or closing: a soft, welcoming rising fourth.
    static float[] Dialog()
    {
        var b = new Bus(0.95);
        b.Bell(0, Hz("A5"), 0.3f, 0.3, 0.5);
        b.Bell(0.12, Hz("D6"), 0.32f, 0.35, 0.5);
        b.Apply(new Reverb(Rate, 0.45f, 0.5f), 0.25f);
        b.FadeOut(0.3);
        return b.Samples;
    }

    // A bomb armed: a match struck (a short scratch), then the fuse catching: dry crackles over a soft sizzle
    // that stays under 3 kHz. A warning the ear notices, never a hiss that makes it wince.
    static float[] BoomActive()
    {
        var b = new Bus(0.75);
        b.Noise(0, 0.07, Pass.Band, 1800, 2600, 1.2, 0.9f, t => Envelope.Hit(t, 0.004, 0.025), 89);
        b.Tone(0, 196, 0.3f, 0.002, 0.05, glideFrom: 1.25, glideTime: 0.03);
        b.Noise(0.05, 0.62, Pass.Low, 2600, 1400, 0.7, 0.35f,
            t => Envelope.Window(t, 0.62, 0.05, 0.3) * (0.75f + 0.25f * Oscillator.Sine(t * 9)), 91);
        var r = new Noise(97);
        for (int k = 0; k < 34; k++)
        {
            double at = r.Range(0.06, 0.66);
            // louder, lower pops early on, as the fuse takes
            float g = (float)(r.Range(0.5, 1.2) * (1.1 - at));
            b.Noise(at, 0.005, Pass.Band, r.Range(900, 2800), 1600, 1.5, g, t => Envelope.Hit(t, 0.0002, 0.0011), 101 + (uint)k);
        }
        b.FadeOut(0.15);
        return b.Samples;
    }

    // A bomb going off: a muffled boom whose weight sits in the low mids rather than the sub-bass, a dull
    // crack, and a short rumble in a small room.
    static float[] BoomBreak()
    {
        var b = new Bus(1.4);
        b.Noise(0, 0.9, Pass.Low, 3000, 220, 0.7, 1.6f, t => Envelope.Hit(t, 0.003, 0.2), 103);
        b.Tone(0, 88, 0.5f, 0.004, 0.2, glideFrom: 2, glideTime: 0.18);
        b.Tone(0, 118, 0.4f, 0.003, 0.14, glideFrom: 1.8, glideTime: 0.12);
        b.Noise(0, 1.1, Pass.Band, 420, 240, 0.9, 1.4f, t => Envelope.Hit(t, 0.05, 0.28), 107);
        b.Apply(new Reverb(Rate, 0.6f, 0.85f), 0.3f);
        b.FadeOut(0.3);
        // what sits under 80 Hz is felt more than heard, and only eats the mix's headroom
        Biquad.HighPass(80, 0.7, Rate).Process(b.Samples);
        return Dull(b.Samples, 2500);
    }

    // A bomb defused: a cork-like pop, the fuse hissing out and a small reward bling.
    static float[] BoomEat()
    {
        var b = new Bus(0.6);
        b.Glide(0, 0.07, 260, 900, Waveform.Sine, 0.6f, 0.002, 0.05);
        b.Noise(0.015, 0.2, Pass.Band, 4500, 3000, 0.8, 0.8f, t => Envelope.Hit(t, 0.004, 0.05), 109);
        b.Bell(0.06, Hz("A6"), 0.18f, 0.12, 0.6);
        b.Bell(0.1, Hz("D7"), 0.14f, 0.15, 0.6);
        b.Apply(new Reverb(Rate, 0.3f, 0.5f), 0.15f);
        b.FadeOut(0.15);
        return b.Samples;
    }

    // A rocket launching: a thump, a jet of air that rises and falls as it passes, sparks behind it.
    static float[] RocketsFlight()
    {
        var b = new Bus(1.0);
        b.Tone(0, 90, 0.35f, 0.002, 0.05, glideFrom: 1.6, glideTime: 0.04);
        b.Noise(0, 0.85, Pass.Band, 700, 2600, 2.0, 1.6f, t => Envelope.Window(t, 0.85, 0.03, 0.6), 113);
        b.Noise(0, 0.85, Pass.Band, 1400, 5200, 1.2, 0.4f, t => Envelope.Window(t, 0.85, 0.03, 0.6), 127);
        b.Sparkles(0.05, 0.7, 14, 0.14f, 131);
        b.Apply(new Reverb(Rate, 0.35f, 0.5f), 0.15f);
        b.FadeOut(0.2);
        return b.Samples;
    }

    // A time bonus collected: a bright grace-note "b-ling" with a touch of shimmer.
    static float[] Appear()
    {
        var b = new Bus(0.95);
        b.Bell(0, Hz("A6"), 0.2f, 0.05, 1.0);
        b.Bell(0.045, Hz("D7"), 0.32f, 0.32, 1.0);
        b.Fm(0.045, Hz("D6"), 0.16f, 0.8, 0.05, 0.002, 0.3);
        b.Noise(0.045, 0.4, Pass.Band, 8000, 6000, 1.0, 0.3f, t => Envelope.Hit(t, 0.01, 0.1), 137);
        b.Sparkles(0.08, 0.5, 6, 0.07f, 139);
        b.Apply(new Reverb(Rate, 0.4f, 0.45f), 0.2f);
        b.FadeOut(0.25);
        return b.Samples;
    }

    // The clock's last seconds: a bright triple beep over a low pulse, plainly more urgent than the soft tick
    // of every other second.
    static float[] Countdown()
    {
        var b = new Bus(0.4);
        double f = Hz("D6");
        foreach (double at in new[] { 0.0, 0.11, 0.22 })
        {
            b.Fm(at, f, 0.55f, 1.6, 0.03, 0.002, 0.05, ratio: 2, gate: 0.07, release: 0.015);
            b.Tone(at, f * 2, 0.12f, 0.001, 0.02);
        }
        b.Tone(0, 98, 0.3f, 0.003, 0.05, glideFrom: 1.4, glideTime: 0.02);
        b.FadeOut(0.04);
        return b.Samples;
    }

    // "ReliveCountdown" is the plain tick heard every second of the clock, so it stays soft.
    static float[] ReliveCountdown()
    {
        var b = ClockTick(0.16, Hz("B6"), 0.035, 0.15f, 149);
        b.FadeOut(0.02);
        return b.Samples;
    }

    // A clock's tick: a tiny click over a short, high ring and a softer one an octave down.
    static Bus ClockTick(double length, double frequency, double ring, float click, uint seed)
    {
        var b = new Bus(length);
        b.Noise(0, 0.008, Pass.Band, 4500, 4500, 1.0, click, t => Envelope.Hit(t, 0.0002, 0.001), seed);
        b.Tone(0, frequency, 0.4f, 0.0005, ring);
        b.Tone(0, frequency * 1.7, 0.15f, 0.0004, ring / 2);
        b.Tone(0, frequency / 2, 0.25f, 0.0008, ring * 1.3);
        return b;
    }

    static float[] Dull(float[] samples, double cutoff)
    {
        Biquad.LowPass(cutoff, 0.7, Rate).Process(samples);
        return samples;
    }
}
