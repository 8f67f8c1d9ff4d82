/*
 * Checks the limiter and the mixer by feeding them synthetic signals whose right output can be
 * worked out by hand. Limiter tests process an array in place. Mixer tests start voices from
 * 16-bit sounds, pull blocks with Render, then look at samples or at whether a voice is still
 * active. Changes such as a pause or a duck are judged on samples rendered afterwards, and the
 * limiter's delay has to be allowed for when output is matched to input. Each test builds its own
 * mixer or limiter, so no state carries over.
 */
using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Tests.Platform.Audio;

public class MixerTests
{
    const int Rate = 44100;
    const float Ceiling = Limiter.DefaultCeiling;

    static float[] Sine(int length, double frequency, float amplitude)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / Rate);
        return s;
    }

    /// <summary>
    /// A name added here needs its own case in LoudSignal, because an unknown one falls through to
    /// the spike.
    /// </summary>
    public static TheoryData<string> Loud => new() { "bursts", "square", "spike" };

    static float[] LoudSignal(string kind)
    {
        var s = new float[Rate / 2];
        switch (kind)
        {
            // The level switches every 2000 samples between full and a fifth, so the limiter meets
            // repeated sudden attacks and releases.
            case "bursts":
                // the sum of four voices starting together, as a big clear is
                for (int i = 0; i < s.Length; i++)
                    s[i] = (i / 2000 % 2 == 0 ? 1f : 0.2f) * (float)(Math.Sin(i * 0.05) + Math.Sin(i * 0.071) + Math.Sin(i * 0.13) + Math.Sin(i * 0.011));
                break;
            case "square":
                // Fifty samples at 2, then fifty at -2: a 441 Hz square that stays over the
                // ceiling throughout.
                for (int i = 0; i < s.Length; i++) s[i] = i / 50 % 2 == 0 ? 2f : -2f;
                break;
            default:
                s[1000] = 10f;
                s[1001] = -8f;
                s[5000] = 3f;
                break;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Loud))]
    public void The_limiter_lets_no_sample_past_its_ceiling(string kind)
    {
        var s = LoudSignal(kind);
        // Proves the input really is too loud; otherwise the check after limiting could pass
        // without any limiting.
        Assert.True(Synth.Peak(s) > Ceiling);
        new Limiter(Rate).Process(s);
        Assert.InRange(Synth.Peak(s), 0, Ceiling);
    }

    [Fact]
    public void Under_its_ceiling_the_limiter_only_delays()
    {
        var input = Sine(Rate / 4, 440, 0.85f);
        var output = (float[])input.Clone();
        var limiter = new Limiter(Rate);
        limiter.Process(output);
        // Equality is exact, so even a tiny gain change below the ceiling fails. The first Latency
        // samples have no input to match and are skipped.
        for (int i = limiter.Latency; i < output.Length; i++) Assert.Equal(input[i - limiter.Latency], output[i]);
    }

    [Fact]
    public void A_loop_runs_on_sample_for_sample_however_the_device_asks_for_it()
    {
        // ten whole periods, so the loop is a continuous sine
        var loop = Pcm16.ToFloat(Pcm16.From(Sine(441 * 10, 100, 0.5f)));
        var mixer = new Mixer(Rate);
        mixer.Play(Pcm16.From(loop), 1, AudioChannel.Music, loop: true);
        var output = new float[loop.Length * 4];
        int at = 0;
        // The sizes add up to 5460, out of step with the 4410-sample loop, so its wraps fall
        // inside blocks: the first lands in the 4096 one. The 17640 samples are filled in the
        // fourth round, where the 1024 request is cut to 927.
        foreach (int size in Enumerable.Repeat(new[] { 333, 1024, 7, 4096 }, 100).SelectMany(x => x))
        {
            int n = Math.Min(size, output.Length - at);
            mixer.Render(output.AsSpan(at, n));
            at += n;
            if (at == output.Length) break;
        }
        // The limiter here is built only to read its delay. Samples still inside the music's
        // fade-in are left out of the comparison.
        int latency = new Limiter(Rate).Latency, fadeIn = (int)(Mixer.MusicFadeSeconds * Rate) + 2;
        for (int i = fadeIn + latency; i < output.Length; i++)
            Assert.Equal(loop[(i - latency) % loop.Length], output[i], 6);
    }

    [Fact]
    public void Pause_fades_out_and_resume_carries_on_where_it_stopped()
    {
        // Holds a constant 0.5, so any movement in the output comes from gain and not from the
        // sound. Its two seconds outlast the four 0.1 s blocks rendered, so the voice cannot end
        // by itself.
        var ramp = new float[Rate * 2];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.5f;
        var mixer = new Mixer(Rate);
        var voice = mixer.Play(Pcm16.From(ramp), 1, AudioChannel.Music, loop: false);
        var block = new float[Rate / 10];
        mixer.Render(block);
        Assert.Equal(0.5f, block[^1], 4);

        mixer.Pause(voice);
        mixer.Render(block);
        // no step: a fade, down to silence within the fade time and the limiter's delay
        for (int i = 1; i < block.Length; i++) Assert.True(Math.Abs(block[i] - block[i - 1]) < 0.01f, $"a step at {i}");
        int silentFrom = (int)(Mixer.MusicFadeSeconds * Rate) + 100;
        Assert.All(block.Skip(silentFrom), s => Assert.Equal(0f, s));
        // A paused voice is silent but still keeps its place, unlike a stopped one.
        Assert.True(mixer.IsActive(voice));

        mixer.Resume(voice, 1);
        mixer.Render(block);
        Assert.Equal(0.5f, block[^1], 4);
        mixer.Stop(voice);
        mixer.Render(block);
        Assert.False(mixer.IsActive(voice));
        Assert.Equal(0f, block[^1]);
    }

    [Fact]
    public void A_duck_dips_only_the_music_and_brings_it_back()
    {
        var level = new float[Rate * 4];
        Array.Fill(level, 0.25f);
        var mixer = new Mixer(Rate);
        mixer.Play(Pcm16.From(level), 1, AudioChannel.Music, loop: true);
        var block = new float[Rate / 5];
        mixer.Render(block);
        mixer.Duck(0.5f, 0.3);
        mixer.Render(block);
        // Half of 0.25, read at the end of a 0.2 s block while the dip still holds.
        Assert.Equal(0.125f, block[^1], 3);

        var effect = new float[Rate];
        Array.Fill(effect, 0.25f);
        mixer.Duck(0.5f, 0.3);
        mixer.Play(Pcm16.From(effect), 1, AudioChannel.Effects, loop: false);
        mixer.Render(block);
        // Ducked music at 0.125 plus the effect at its full 0.25; a ducked effect would give 0.25
        // in all.
        Assert.Equal(0.375f, block[^1], 3);

        // Two more seconds outlast both the one-second effect and the duck, leaving the music
        // alone at its own level.
        for (int k = 0; k < 10; k++) mixer.Render(block);
        Assert.Equal(0.25f, block[^1], 3);
    }

    [Fact]
    public void Past_the_last_voice_a_new_sound_takes_the_quietest_one_shot_and_never_the_music()
    {
        var mixer = new Mixer(Rate);
        var tone = Pcm16.From(Sine(Rate, 440, 0.1f));
        var music = mixer.Play(tone, 1, AudioChannel.Music, loop: true);
        var quiet = mixer.Play(tone, 0.01f, AudioChannel.Effects, loop: false);
        // Starts at 2 because the music and the quiet sound already hold two voices; the Play
        // after this loop is the first one too many.
        for (int k = 2; k < Mixer.MaxVoices; k++) mixer.Play(tone, 0.5f, AudioChannel.Effects, loop: false);
        mixer.Play(tone, 0.6f, AudioChannel.Effects, loop: false);
        Assert.False(mixer.IsActive(quiet));
        Assert.True(mixer.IsActive(music));
    }

    [Fact]
    public void A_steady_mix_allocates_nothing()
    {
        var mixer = new Mixer(Rate);
        var tone = Pcm16.From(Sine(Rate, 440, 0.3f));
        mixer.Play(tone, 1, AudioChannel.Music, loop: true);
        var block = new float[1024];
        // Each round renders 2048 samples of a 44100-sample tone, so effects from about 22 rounds
        // overlap, and starting, ducking and volume changes are measured along with rendering.
        void Steady(int rounds)
        {
            for (int k = 0; k < rounds; k++)
            {
                var h = mixer.Play(tone, 0.8f, AudioChannel.Effects, loop: false);
                mixer.Duck(0.5f, 0.2);
                mixer.Render(block);
                mixer.SetVolume(h, 0.4f);
                mixer.Render(block);
            }
        }
        // the first round pays for the runtime's one-time work (method preparation), which is not the mix's
        Steady(2);
        // The counter covers only this thread, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steady(100);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
