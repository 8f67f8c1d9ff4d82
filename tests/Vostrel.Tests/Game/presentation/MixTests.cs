/*
 * Renders sounds through the mixer without a device and measures the samples. The scenario tests
 * hold whole moments of play against the limiter's ceiling, the effect tests run once per name in
 * SoundLibrary.EffectNames, and the last test compares a looped track with its own clip sample by
 * sample. Clips come from SoundLibrary and the volumes to judge them at from SoundSynth.VolumeOf.
 */
using Vostrel.Game.Presentation;
using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Tests.Game.Presentation;

/// <summary>The game's sounds as they are heard together: through the mixer, at full volume.</summary>
public class MixTests
{
    const int Rate = SoundSynth.SampleRate;

    public static TheoryData<string> Scenarios => new(MixScenarios.All.Select(s => s.Name));

    public static TheoryData<string> Effects => new(SoundLibrary.EffectNames);

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a misspelt scenario fails its test.
    /// </summary>
    static MixScenarios.Scenario Named(string name) => MixScenarios.All.Single(s => s.Name == name);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void No_moment_of_play_peaks_above_the_ceiling(string name)
    {
        Assert.InRange(Synth.Peak(MixScenarios.Render(Named(name))), 0, Limiter.DefaultCeiling);
    }

    [Fact]
    public void The_biggest_moment_would_clip_without_the_limiter()
    {
        // so the test above means something
        var summed = MixScenarios.Render(Named("clear-5-rockets-4-bomb-music"), ceiling: float.MaxValue);
        // A ceiling of float.MaxValue leaves the limiter nothing to hold down, so this is the peak
        // of the plain sum.
        Assert.True(Synth.Peak(summed) > Limiter.DefaultCeiling);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_sound_alone_passes_the_master_stage_unchanged(string name)
    {
        var clip = SoundLibrary.Load(name)!.Samples;
        float volume = SoundSynth.VolumeOf(name);
        var mixed = MixScenarios.Render(new MixScenarios.Scenario(name, false, [new MixScenarios.Cue(0, name)]));
        // RMS falls when silence follows the clip, so the square root of the length ratio takes
        // that out. A render twice as long has 0.707 times the RMS, and times 1.414 that is 0 dB
        // again.
        double db = 20 * Math.Log10(Synth.Rms(mixed) / (Synth.Rms(clip) * volume) * Math.Sqrt(mixed.Length / (double)clip.Length));
        Assert.InRange(db, -0.1, 0.1);
        Assert.Equal(Synth.Peak(clip) * volume, Synth.Peak(mixed), 4);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_as_loud_as_its_place_says_within_the_stated_range(string name)
    {
        double lufs = Synth.MomentaryLoudness(SoundLibrary.Load(name)!.Samples, Rate, SoundSynth.VolumeOf(name));
        Assert.InRange(lufs, SoundSynth.LufsOf(name) - 1, SoundSynth.LufsOf(name) + 1);
        // The second range binds at the top: an effect placed at LoudestLufs may be only 0.5 over,
        // though the first check allows it 1.
        Assert.InRange(lufs, SoundSynth.QuietestLufs - 1, SoundSynth.LoudestLufs + 0.5);
    }

    static double Played(string name) => Synth.MomentaryLoudness(SoundLibrary.Load(name)!.Samples, Rate, SoundSynth.VolumeOf(name));

    /// <summary>
    /// Gives the part of a clip's energy that passes the filter. The filter comes as a factory so
    /// that each of the two passes starts without the state of the one before. Squaring turns the
    /// RMS ratio into energy: half the RMS is a share of 0.25.
    /// </summary>
    static double Share(string name, Func<Biquad> filter)
    {
        var clip = SoundLibrary.Load(name)!.Samples;
        var part = (float[])clip.Clone();
        filter().Process(part);
        filter().Process(part);
        return Math.Pow(Synth.Rms(part) / Synth.Rms(clip), 2);
    }

    [Fact]
    public void The_bombs_and_the_clock_warn_without_hurting()
    {
        // the explosion's weight is in the low mids, not in sub-bass that only eats headroom
        Assert.InRange(Share("boomBreak", () => Biquad.LowPass(150, 0.7, Rate)), 0, 0.25);
        // the armed bomb crackles instead of hissing near 7 kHz
        Assert.InRange(Share("boomActive", () => Biquad.HighPass(5000, 0.7, Rate)), 0, 0.08);
        // the last seconds' beep stands well above the plain tick
        Assert.True(Played("Countdown") > Played("ReliveCountdown") + 5);
        // and the explosion is the loudest thing the game plays, but not by a mile
        Assert.InRange(Played("boomBreak") - SoundLibrary.EffectNames.Where(n => n != "boomBreak").Max(Played), 0, 1.5);
    }

    [Fact]
    public void The_music_loops_seamlessly_through_the_mixer()
    {
        var clip = SoundLibrary.Load(SoundLibrary.MusicContinue)!;
        var loop = clip.Samples;
        var mixer = new Mixer(Rate);
        mixer.Play(clip.Pcm, 1, AudioChannel.Music, loop: true);
        // Two lengths of the loop and one second more, so the seam is crossed twice.
        var output = new float[loop.Length * 2 + Rate];
        for (int at = 0; at < output.Length; at += 1024) mixer.Render(output.AsSpan(at, Math.Min(1024, output.Length - at)));
        // Comparison starts once the fade-in is over and the limiter's delay has passed, as
        // samples before that differ from the clip by design.
        int latency = new Limiter(Rate).Latency, settled = (int)(Mixer.MusicFadeSeconds * Rate) + 2 + latency;
        // Output sample i carries loop sample i - latency, wrapped at the end: at i = loop.Length
        // + latency it must equal loop[0], the first sample after the seam.
        for (int i = settled; i < output.Length; i++)
            if (Math.Abs(output[i] - loop[(i - latency) % loop.Length]) > 1e-6f)
                Assert.Fail($"sample {i} is {output[i]}, the loop has {loop[(i - latency) % loop.Length]}");
    }
}
