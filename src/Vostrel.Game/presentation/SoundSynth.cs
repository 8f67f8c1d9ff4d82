using System.Buffers;
using Vostrel.Platform.Audio;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Presentation;

/// <summary>
/// Makes every sound of the game in code at start-up: the twenty effects and the two music loops.
/// Everything is in D major (the praise and the sparkles use its pentatonic notes), so effects never
/// clash with the background music. Noise is seeded: the clips come out the same on every start.
/// </summary>
public static partial class SoundSynth
{
    public const int SampleRate = 44100;
    const int Rate = SampleRate;

    /// <summary>
    /// Volume each effect is played at, and how loud it should sound when played there, in LUFS (the loudest
    /// 400 ms, K-weighted over the whole band, see <see cref="Synth.MomentaryLoudness"/>). Levels are set from
    /// these rather than by hand, so a quiet-volume tick and a full-volume explosion still sit together:
    /// frequent small sounds (ticks, buttons, the count-up) lowest, a drop's sounds in the middle, rewards and
    /// warnings above, the explosion on top. Every effect stays within <see cref="QuietestLufs"/>…<see cref="LoudestLufs"/>.
    /// </summary>
    static readonly (string Name, float Volume, double Lufs, Func<float[]> Build)[] effects =
    {
        ("move", 0.8f, -22.5, Move),
        ("move_bad", 0.8f, -21, MoveBad),
        ("erase", 0.6f, -21, Erase),
        ("sound_good", 0.6f, -19.5, SoundGood),
        ("sound_great", 0.6f, -18.5, SoundGreat),
        ("sound_amazing", 0.6f, -17.5, SoundAmazing),
        ("sound_exilent", 0.6f, -16.5, SoundExilent),
        ("Down", 0.7f, -22, Down),
        ("over", 0.6f, -19, Over),
        ("Up", 0.6f, -22.5, Up),
        ("btn", 0.6f, -27, Btn),
        ("boomActive", 1.0f, -20, BoomActive),
        ("boomBreak", 1.0f, -16, BoomBreak),
        ("boomEat", 1.0f, -20.5, BoomEat),
        ("RocketsFlight", 0.6f, -19.5, RocketsFlight),
        ("appear", 1.0f, -19.5, Appear),
        ("Countdown", 0.3f, -22.5, Countdown),
        ("ReliveCountdown", 0.3f, -28, ReliveCountdown),
        ("score", 0.8f, -27, Score),
        ("dialog", 0.6f, -22, Dialog),
    };

    /// <summary>The range every effect's loudness as played lies in, LUFS.</summary>
    public const double QuietestLufs = -28, LoudestLufs = -16;

    /// <summary>The loudness an effect is made to have when played at its volume, LUFS.</summary>
    public static double LufsOf(string name)
    {
        foreach (var e in effects)
            if (e.Name == name) return e.Lufs;
        throw new KeyNotFoundException(name);
    }

    // The music sits below the effects.
    const float MusicBgLoudness = 0.075f;
    const float MusicContinueLoudness = 0.085f;

    /// <summary>Every clip, keyed by its name, made now.</summary>
    public static Dictionary<string, AudioClip> CreateAll()
    {
        var clips = new Dictionary<string, AudioClip>(effects.Length + 2);
        foreach (var (name, render) in Recipes()) clips[name] = new AudioClip(name, Rate, render());
        return clips;
    }

    /// <summary>How to render each clip, by name: the music loops first (the longest to make, and heard first).</summary>
    public static IEnumerable<(string Name, Func<float[]> Render)> Recipes()
    {
        yield return ("music_bg", () => Loop(MusicBg(), MusicBgLoudness));
        yield return ("music_continue", () => Loop(MusicContinue(), MusicContinueLoudness));
        foreach (var (name, volume, lufs, build) in effects)
            yield return (name, () => Synth.FinishAt(build(), Rate, lufs, volume));
    }

    /// <summary>The volume the game plays the named effect at.</summary>
    public static float VolumeOf(string name)
    {
        foreach (var e in effects)
            if (e.Name == name) return e.Volume;
        throw new KeyNotFoundException(name);
    }

    static float[] Loop(float[] samples, float loudness)
    {
        Synth.FinishLoop(samples, Rate, loudness);
        return samples;
    }

    // Renders a held note: the voices are summed into one block, then shaped by the envelope.
    static void Note(Bus bus, double start, double gate, Adsr envelope, float gain, Action<float[], int> voices)
    {
        int s0 = Bus.At(start);
        int n = Bus.At(envelope.Length(gate));
        var sum = ArrayPool<float>.Shared.Rent(n);
        var levels = ArrayPool<float>.Shared.Rent(n);
        Array.Clear(sum, 0, n);
        envelope.Fill(levels.AsSpan(0, n), gate, Rate);
        voices(sum, n);
        bus.AddShaped(s0, sum.AsSpan(0, n), levels.AsSpan(0, n), gain);
        ArrayPool<float>.Shared.Return(sum);
        ArrayPool<float>.Shared.Return(levels);
    }

    static double Hz(string note) => Synth.NoteToFrequency(note);

    /// <summary>Which side of its frequency a noise voice's filter lets through.</summary>
    enum Pass { Low, Band, High }

    /// <summary>
    /// A buffer that voices are written into. A looping bus wraps what runs past its end round to
    /// the start, so notes ringing over the loop point carry on seamlessly; a one-shot bus drops it.
    /// </summary>
    sealed class Bus
    {
        readonly bool loop;

        public Bus(double seconds, bool loop = false)
        {
            Samples = new float[Synth.Samples(seconds, Rate)];
            this.loop = loop;
        }

        public float[] Samples { get; }

        public static int At(double seconds) => Synth.Samples(seconds, Rate);

        // how many samples of a voice starting at `start` fit
        public int Room(int start, int wanted) => loop ? wanted : Math.Max(0, Math.Min(wanted, Samples.Length - start));

        public void Add(int i, float v)
        {
            var s = Samples;
            if (i >= s.Length) i %= s.Length;
            s[i] += v;
        }

        /// <summary>Adds <paramref name="values"/> × <paramref name="levels"/> × <paramref name="gain"/> from sample <paramref name="start"/>.</summary>
        public void AddShaped(int start, ReadOnlySpan<float> values, ReadOnlySpan<float> levels, float gain)
        {
            int n = Room(start, values.Length);
            for (int i = 0; i < n; i++) Add(start + i, gain * levels[i] * values[i]);
        }

        /// <summary>A struck sine: quick rise, exponential fall, optionally settling in pitch from <paramref name="glideFrom"/> × the frequency.</summary>
        public void Tone(double start, double frequency, float gain, double attack, double tau,
            double glideFrom = 1, double glideTime = 0)
        {
            if (frequency >= Rate * 0.45) return;
            int s0 = At(start), a = Math.Max(1, At(attack));
            int n = Room(s0, a + At(Envelope.DecayTime(tau)));
            var osc = new Oscillator(Waveform.Sine, Rate);
            var fall = new ExpDecay(tau, Rate);
            // the glide is an exponential sweep, stepped by a constant ratio per sample
            int glide = glideTime > 0 ? At(glideTime) : 0;
            double f = glide > 0 ? frequency * glideFrom : frequency;
            double ratio = glide > 0 ? Math.Pow(1 / glideFrom, 1.0 / glide) : 1;
            for (int i = 0; i < n; i++)
            {
                float e = i < a ? Envelope.Smooth(i / (double)a) : fall.Next();
                Add(s0 + i, gain * e * osc.Next(f));
                if (i < glide) f *= ratio;
                else f = frequency;
            }
        }

        /// <summary>A small glass bell: near-harmonic partials over a faint inharmonic shimmer, the higher ones dying first.</summary>
        public void Bell(double start, double frequency, float gain, double tau, double brightness = 1)
        {
            Tone(start, frequency, gain, 0.0015, tau);
            Tone(start, frequency * 2, gain * 0.3f * (float)brightness, 0.001, tau * 0.45);
            Tone(start, frequency * 3, gain * 0.12f * (float)brightness, 0.001, tau * 0.25);
            Tone(start, frequency * 4.16, gain * 0.08f * (float)brightness, 0.0008, tau * 0.12);
        }

        /// <summary>
        /// Two-operator FM note: the modulation depth starts at <paramref name="index"/> and fades
        /// with <paramref name="indexTau"/>, so the note begins bright and mellows. With a
        /// <paramref name="gate"/> the note is let go after that time and fades over <paramref name="release"/>.
        /// </summary>
        public void Fm(double start, double frequency, float gain, double index, double indexTau,
            double attack, double tau, double ratio = 1, double gate = double.PositiveInfinity, double release = 0.05)
        {
            int s0 = At(start), a = Math.Max(1, At(attack));
            double length = Math.Min(attack + Envelope.DecayTime(tau), gate + release);
            int n = Room(s0, At(length));
            int g = double.IsPositiveInfinity(gate) ? n : Math.Min(n, At(gate));
            int r = Math.Max(1, n - g);
            // keep the sidebands of high notes under the Nyquist limit
            double depth = index * Math.Min(1, 1500 / frequency) / (2 * Math.PI);
            double dc = frequency / Rate, dm = dc * ratio;
            double pc = 0, pm = 0;
            var fall = new ExpDecay(tau, Rate);
            var bright = new ExpDecay(indexTau, Rate);
            for (int i = 0; i < n; i++)
            {
                float e = (i < a ? Envelope.Smooth(i / (double)a) : 1) * fall.Next();
                if (i >= g) e *= Envelope.Smooth((n - i) / (double)r);
                float y = Oscillator.Sine(pc + depth * bright.Next() * Oscillator.Sine(pm));
                Add(s0 + i, gain * e * y);
                pc += dc;
                pm += dm;
                if (pc >= 1) pc -= 1;
                if (pm >= 1) pm -= 1;
            }
        }

        /// <summary>An oscillator gliding from one pitch to another under a rise-hold-fall envelope.</summary>
        public void Glide(double start, double duration, double from, double to, Waveform wave, float gain,
            double attack, double release)
        {
            int s0 = At(start);
            int n = Room(s0, At(duration));
            var osc = new Oscillator(wave, Rate);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                Add(s0 + i, gain * Envelope.Window(t, duration, attack, release) * osc.Next(Sweep.Exponential(from, to, t, duration)));
            }
        }

        /// <summary>Filtered noise whose corner or centre frequency sweeps from <paramref name="from"/> to <paramref name="to"/> over the duration.</summary>
        public void Noise(double start, double duration, Pass pass, double from, double to, double q, float gain,
            Func<double, float> envelope, uint seed)
        {
            int s0 = At(start);
            int n = Room(s0, At(duration));
            var noise = new Noise(seed);
            var filter = new Biquad();
            // the voice closes itself, whatever the envelope has left at its end
            double close = 1.0 / Math.Max(1, Math.Min(n / 4, At(0.002)));
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                if ((i & 31) == 0)
                {
                    double f = Sweep.Exponential(from, to, t, duration);
                    if (pass == Pass.Low) filter.SetLowPass(f, q, Rate);
                    else if (pass == Pass.High) filter.SetHighPass(f, q, Rate);
                    else filter.SetBandPass(f, q, Rate);
                }
                float end = (float)Math.Min(1, (n - i) * close);
                Add(s0 + i, gain * end * envelope(t) * filter.Process(noise.White()));
            }
        }

        /// <summary>Tiny high pings scattered over a stretch of time, on the high notes of D major pentatonic.</summary>
        public void Sparkles(double from, double to, int count, float gain, uint seed)
        {
            var r = new Noise(seed);
            for (int k = 0; k < count; k++)
            {
                double t = r.Range(from, to);
                double f = Synth.NoteToFrequency(sparkleNotes[r.Next(sparkleNotes.Length)]);
                // later sparks are fainter, as if falling away
                float g = gain * (float)(r.Range(0.5, 1) * (1 - 0.5 * (t - from) / Math.Max(1e-3, to - from)));
                Tone(t, f, g, 0.001, r.Range(0.02, 0.06));
            }
        }

        /// <summary>Fades the last <paramref name="seconds"/> smoothly to silence.</summary>
        public void FadeOut(double seconds) => Synth.Fade(Samples, Rate, 0, seconds);

        public void Apply(SampleEffect effect, float wet) => effect.Apply(Samples, wet, loop);

        public void MixInto(Bus target, float gain = 1) => Synth.Mix(target.Samples, Samples, 0, gain);
    }

    // D6 E6 F#6 A6 B6 D7 E7 F#7 A7 B7 as MIDI numbers
    static readonly int[] sparkleNotes = { 86, 88, 90, 93, 95, 98, 100, 102, 105, 107 };
}
