using Vostrel.Game;
using Vostrel.Platform.Audio;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public class SoundSynthTests
{
    // Making every clip takes about half a second; the tests share one set.
    static readonly Lazy<Dictionary<string, AudioClip>> clips = new(SoundSynth.CreateAll);

    static readonly string[] effectNames =
    {
        "move", "move_bad", "erase", "sound_good", "sound_great", "sound_amazing", "sound_exilent",
        "Down", "over", "Up", "btn", "boomActive", "boomBreak", "boomEat", "RocketsFlight", "appear",
        "Countdown", "ReliveCountdown", "score", "dialog",
    };

    public static TheoryData<string> Effects => new(effectNames);

    [Fact]
    public void Every_effect_and_both_loops_are_made_under_their_own_names()
    {
        var all = clips.Value;
        Assert.Equal(effectNames.Append("music_bg").Append("music_continue").Order(), all.Keys.Order());
        foreach (var (name, clip) in all)
        {
            Assert.Equal(name, clip.Name);
            Assert.Equal(44100, clip.SampleRate);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_and_clean(string name)
    {
        var s = clips.Value[name].Samples;
        float length = clips.Value[name].Length;
        Assert.InRange(length, 0.05f, 1.5f);
        AssertLevels(s);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // it has died away before it ends, rather than being cut off
        Assert.InRange(Synth.Peak(s.AsSpan(s.Length - 220)), 0f, 0.02f);
        Assert.InRange(WorstJump(s, wraps: false), 0, ClickRatio);
    }

    [Theory]
    [InlineData("music_bg", 30, 60)]
    [InlineData("music_continue", 8, 16)]
    public void Music_loops_without_a_seam(string name, float shortest, float longest)
    {
        var clip = clips.Value[name];
        var s = clip.Samples;
        Assert.InRange(clip.Length, shortest, longest);
        AssertLevels(s);
        // the step from the last sample to the first is an ordinary one
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, steps[(int)(steps.Length * 0.99)]);
        Assert.InRange(WorstJump(s, wraps: true), 0, ClickRatio);
        // and the level carries on across it: nothing is missing at the start that rings at the end
        int quarter = clip.SampleRate / 4;
        float ratio = Synth.Rms(s.AsSpan(0, quarter)) / Synth.Rms(s.AsSpan(s.Length - quarter));
        Assert.InRange(ratio, 0.5f, 2f);
    }

    public static TheoryData<string> EveryClip => new(effectNames.Append("music_bg").Append("music_continue"));

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void A_clip_kept_as_16_bits_plays_what_its_recipe_made(string name)
    {
        var made = SoundSynth.Recipes().Single(r => r.Name == name).Render();
        var played = clips.Value[name].Samples;
        Assert.Equal(made.Length, played.Length);
        // within half a step everywhere: no clamping, no offset, no sample out of place
        for (int i = 0; i < made.Length; i++)
            if (Math.Abs(made[i] - played[i]) > Pcm16.Step * 0.51f)
                Assert.Fail($"sample {i}: made {made[i]}, played {played[i]}");
        Assert.Equal(Synth.Loudness(made, 44100), Synth.Loudness(played, 44100), 0.001f);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var again = SoundSynth.CreateAll();
        foreach (var (name, clip) in clips.Value)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[name].Samples), name);
    }

    [Fact]
    public void Praise_grows_louder_with_the_number_of_lines()
    {
        string[] praise = { "sound_good", "sound_great", "sound_amazing", "sound_exilent" };
        var played = praise.Select(Played).ToArray();
        for (int i = 1; i < played.Length; i++)
            Assert.True(played[i] > played[i - 1] * 1.05f, $"{praise[i]} {played[i]} after {praise[i - 1]} {played[i - 1]}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_sits_with_the_others_at_its_volume(string name)
    {
        // the quiet ticks may sit below the rest, nothing may stick far out
        Assert.InRange(Played(name), 0.045f, 0.25f);
        Assert.True(Played(name) > Synth.Loudness(clips.Value["music_bg"].Samples, 44100), "under the music");
    }

    [Fact]
    public void Click_check_catches_a_note_cut_off()
    {
        var cut = (float[])clips.Value["over"].Samples.Clone();
        int third = cut.Length / 3, at = third;
        for (int i = third; i < 2 * third; i++)
            if (Math.Abs(cut[i]) > Math.Abs(cut[at])) at = i;
        Array.Clear(cut, at, cut.Length - at);
        Assert.True(WorstJump(cut, wraps: false) > ClickRatio);
    }

    const double ClickRatio = 8;

    static float Played(string name) => Synth.Loudness(clips.Value[name].Samples, 44100) * SoundSynth.VolumeOf(name);

    static void AssertLevels(float[] s)
    {
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        float peak = Synth.Peak(s);
        Assert.InRange(peak, 0.05f, 0.9f);
        Assert.InRange(Math.Abs(Synth.Mean(s)), 0f, 0.005f * peak);
    }

    // A click is a step that stands out from the steps around it (±2 ms): sharp attacks and noise
    // have neighbours of the same size, a cut or a jump does not. Sounds here stay under 6; a
    // waveform cut off mid-cycle scores well over 10.
    static double WorstJump(float[] s, bool wraps)
    {
        int n = s.Length, w = 88;
        var d = new double[n];
        for (int i = 0; i < n; i++)
            d[i] = i + 1 < n ? s[i + 1] - s[i] : wraps ? s[0] - s[i] : 0;
        var energy = new double[n + 1];
        for (int i = 0; i < n; i++) energy[i + 1] = energy[i] + d[i] * d[i];
        double worst = 0;
        for (int i = 0; i < n; i++)
        {
            if (Math.Abs(d[i]) < 0.01) continue;
            int a = Math.Max(0, i - w), b = Math.Min(n, i + w + 1);
            double around = (energy[b] - energy[a] - d[i] * d[i]) / (b - a - 1);
            worst = Math.Max(worst, Math.Abs(d[i]) / Math.Sqrt(around + 1e-12));
        }
        return worst;
    }
}
