/*
 * Checks the sound synthesis from note names and envelopes to filters, effects and the finished
 * clip. Many tests reach the same signal by two routes and compare them, such as block against
 * single steps, or a looped effect against a long repetition. Others measure the result: ToneLevel
 * gives the strength of one frequency, and Through gives the gain of a filter for a sine.
 * Everything runs at Rate samples a second, so a buffer of Rate samples lasts one second.
 */
using Vostrel.Platform.Audio;

namespace Vostrel.Tests.Platform.Audio;

public class SynthTests
{
    const int Rate = 44100;

    /// <summary>
    /// The pitch is 440 * 2^((note - 69) / 12): C4 is 60, nine semitones below A4, which gives
    /// 261.6256 Hz. In "C-1" the minus belongs to the octave, and the note is 0.
    /// </summary>
    [Theory]
    [InlineData("A4", 69, 440.0)]
    [InlineData("C4", 60, 261.6256)]
    [InlineData("F#5", 78, 739.9888)]
    [InlineData("Bb3", 58, 233.0819)]
    [InlineData("C-1", 0, 8.1758)]
    public void Note_names_give_equal_tempered_pitches(string name, int midi, double hz)
    {
        Assert.Equal(midi, Synth.Note(name));
        Assert.Equal(hz, Synth.NoteToFrequency(name), 3);
    }

    /// <summary>
    /// Nothing at all, a letter that is no note, a missing octave, and an octave that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused(string name) =>
        Assert.Throws<FormatException>(() => Synth.Note(name));

    [Theory]
    [InlineData(0.01, 0.2, 0.6, 0.3, 0.5)]
    [InlineData(0.3, 0.2, 0.6, 0.3, 0.1)]  // let go during the attack
    [InlineData(0.005, 0, 1, 0.1, 0.2)]    // organ-like: no decay
    [InlineData(0.005, 0.1, 0.5, 0, 0.2)]  // no release
    public void Envelope_filled_in_blocks_matches_the_one_read_by_time(double a, double d, double s, double r, double gate)
    {
        var env = new Adsr(a, d, s, r);
        // Fifty samples more than the envelope lasts, so the silence after its end is compared
        // too.
        var levels = new float[Synth.Samples(env.Length(gate), Rate) + 50];
        env.Fill(levels, gate, Rate);
        for (int i = 0; i < levels.Length; i++)
            Assert.Equal(env.At(i / (double)Rate, gate), levels[i], 4);
        Assert.Equal(0f, levels[^1]);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Rendering_a_block_gives_the_same_samples_as_stepping(Waveform wave)
    {
        var stepped = new Oscillator(wave, Rate, 0.3);
        var block = new Oscillator(wave, Rate, 0.3);
        var samples = new float[5000];
        // Rendered in two halves, so the second call has to carry on from the phase where the
        // first stopped. Starting over would break the match with the stepped oscillator.
        block.Render(samples.AsSpan(0, 2500), 1234.5, 0.5f);
        block.Render(samples.AsSpan(2500), 1234.5, 0.5f);
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(0.5f * stepped.Next(1234.5), samples[i], 4);
    }

    [Fact]
    public void Band_limited_saw_keeps_aliasing_far_below_its_harmonics()
    {
        // A 3 kHz saw has harmonics at multiples of 3 kHz only; anything at 1 kHz is folded back.
        var saw = new float[Rate];
        new Oscillator(Waveform.Saw, Rate).Render(saw, 3000);
        // A hundredth of the amplitude is 40 dB down.
        Assert.True(ToneLevel(saw, 1000) < ToneLevel(saw, 3000) / 100);
    }

    [Fact]
    public void Low_pass_keeps_the_lows_and_removes_the_highs()
    {
        Assert.InRange(Through(Biquad.LowPass(1000, 0.707, Rate), 100), 0.95, 1.05);
        Assert.InRange(Through(Biquad.LowPass(1000, 0.707, Rate), 10000), 0, 0.02);
        Assert.InRange(Through(Biquad.HighPass(1000, 0.707, Rate), 100), 0, 0.02);
        Assert.InRange(Through(Biquad.BandPass(2000, 2, Rate), 2000), 0.95, 1.05);
        // A shelf of 6 dB raises the amplitude by 10^(6/20), about 1.995, hence the range around
        // 2.
        Assert.InRange(Through(Biquad.HighShelf(1500, 6, Rate), 12000), 1.9, 2.1);
        Assert.InRange(Through(OnePole.LowPass(200, Rate), 20), 0.95, 1.05);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, -0.5f)]
    public void Soft_limit_leaves_quiet_samples_alone(float x, float expected)
    {
        var s = new[] { x };
        Synth.SoftLimit(s);
        // Compared without tolerance: samples this quiet must come back unchanged, not merely
        // close.
        Assert.Equal(expected, s[0]);
    }

    [Fact]
    public void Soft_limit_bends_loud_samples_under_the_ceiling_in_order()
    {
        // A rising ramp from -5 to 4.95, far past the ceiling on both sides.
        var s = Enumerable.Range(0, 200).Select(i => i * 0.05f - 5f).ToArray();
        Synth.SoftLimit(s, 0.9f);
        Assert.All(s, x => Assert.InRange(x, -0.9f, 0.9f));
        // Equal neighbours are allowed, since samples far over the ceiling may land on the same
        // value; a drop would mean the curve folds back.
        for (int i = 1; i < s.Length; i++) Assert.True(s[i] >= s[i - 1]);
    }

    public static TheoryData<string> LoopedEffects => new() { "reverb", "echo", "chorus" };

    [Theory]
    [MemberData(nameof(LoopedEffects))]
    public void Looped_effect_gives_what_endless_repetition_would(string kind)
    {
        // one bar of a repeating pattern, a burst at its very end, so the wet tail must wrap to the start
        var bar = new float[Rate / 2];
        var noise = new Noise(7);
        for (int i = bar.Length - 1000; i < bar.Length; i++) bar[i] = 0.5f * noise.White();
        var looped = (float[])bar.Clone();
        Make(kind).Apply(looped, 0.5f, looped: true);

        var repeated = new float[bar.Length * 12];
        for (int k = 0; k < 12; k++) bar.CopyTo(repeated, k * bar.Length);
        // Runs over twelve bars in a row without looping. By the last one, eleven bars of tail
        // have built up, which is close enough to endless repetition for the tolerance of 1e-4.
        Make(kind).Apply(repeated, 0.5f);
        var steady = repeated.AsSpan(11 * bar.Length);

        // The bar is silent before its burst, so anything heard there can only be the wrapped
        // tail. Without this check an effect that did nothing would pass.
        Assert.True(Synth.Peak(looped.AsSpan(0, bar.Length - 1000)) > 1e-3, "the tail rings on into the start");
        for (int i = 0; i < bar.Length; i++) Assert.InRange(looped[i] - steady[i], -1e-4f, 1e-4f);
    }

    /// <summary>
    /// Builds a new effect on each call, so the looped and the repeated run share no state and
    /// differ only in how they are applied.
    /// </summary>
    static SampleEffect Make(string kind) => kind switch
    {
        "reverb" => new Reverb(Rate, 0.6f, 0.4f),
        "echo" => new Echo(Rate, 0.13, 0.5f),
        _ => new Chorus(Rate, 0.012, 0.003, 4.0),
    };

    [Fact]
    public void Finish_brings_a_clip_to_its_loudness_and_ends_it_at_silence()
    {
        var s = new float[Rate];
        new Oscillator(Waveform.Sine, Rate).Render(s, 1000, 0.05f);
        // The quiet sine has to be raised to the wanted loudness, and both ends must be exactly
        // zero so that the clip starts and stops without a click.
        var done = Synth.Finish(s, Rate, 0.3f);
        Assert.Equal(0.3f, Synth.Loudness(done, Rate), 2);
        Assert.Equal(0f, done[0]);
        Assert.Equal(0f, done[^1]);
    }

    [Fact]
    public void Finish_does_not_push_a_short_click_into_the_limiter_to_reach_a_loudness()
    {
        var s = new float[Rate / 10];
        // Only the first 100 of 4410 samples sound, fading from below 0.1. So short a click would
        // need a very high gain to reach 0.5, so its peak must stay at 0.9 or less and its
        // loudness fall short.
        for (int i = 0; i < 100; i++) s[i] = MathF.Sin(i * 0.3f) * (1 - i / 100f) * 0.1f;
        var done = Synth.Finish(s, Rate, 0.5f);
        Assert.InRange(Synth.Peak(done), 0.6f, 0.9f);
        Assert.True(Synth.Loudness(done, Rate) < 0.5f);
    }

    // amplitude of the component at `frequency`, by correlation with a sine and a cosine
    static double ToneLevel(float[] s, double frequency)
    {
        double re = 0, im = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double w = 2 * Math.PI * frequency * i / Rate;
            re += s[i] * Math.Cos(w);
            im += s[i] * Math.Sin(w);
        }
        // The factor 2 / length turns the correlation into an amplitude. Over one full second each
        // whole-number frequency completes whole cycles, so the other tones cancel out.
        return 2 * Math.Sqrt(re * re + im * im) / s.Length;
    }

    /// <summary>
    /// Gives the gain at one frequency as RMS after over RMS before, 1 meaning unchanged. Only the
    /// second half is measured, to leave out the filter settling in. A filter type without a case
    /// in the switch would leave the samples alone and also give 1.
    /// </summary>
    static double Through<T>(T filter, double frequency) where T : struct
    {
        var s = new float[Rate];
        new Oscillator(Waveform.Sine, Rate).Render(s, frequency);
        var before = Synth.Rms(s.AsSpan(Rate / 2));
        switch (filter)
        {
            case Biquad b: b.Process(s); break;
            case OnePole o: o.Process(s); break;
        }
        return Synth.Rms(s.AsSpan(Rate / 2)) / before;
    }
}
