using BenchmarkDotNet.Attributes;
using Vostrel.Game.Presentation;
using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Bench;

/// <summary>
/// The master stage's cost per audio buffer (1,024 samples, about 23 ms of sound, what the device asks for at a
/// time): the music alone, and a busy moment (the music, a 5-line clear and four rockets) through the limiter.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    readonly float[] buffer = new float[1024];
    Mixer quiet = null!, busy = null!;
    Limiter limiter = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clips = SoundLibrary.Clips;
        int rate = SoundSynth.SampleRate;
        quiet = new Mixer(rate);
        quiet.Play(clips[SoundLibrary.MusicBackground].Pcm, 1, AudioChannel.Music, loop: true);
        busy = new Mixer(rate);
        busy.Play(clips[SoundLibrary.MusicBackground].Pcm, 1, AudioChannel.Music, loop: true);
        foreach (var name in new[] { "move", "erase", "sound_exilent", "RocketsFlight", "RocketsFlight", "RocketsFlight", "RocketsFlight", "boomBreak" })
            // loops, so the moment never ends however long the benchmark runs
            busy.Play(clips[name].Pcm, SoundSynth.VolumeOf(name), AudioChannel.Effects, loop: true);
        limiter = new Limiter(rate);
    }

    [Benchmark(Baseline = true)]
    public void LimiterOnly() => limiter.Process(buffer);

    [Benchmark]
    public void MusicAlone() => quiet.Render(buffer);

    [Benchmark]
    public void BusyMoment() => busy.Render(buffer);
}
