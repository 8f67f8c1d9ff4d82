using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game.Presentation;

/// <summary>
/// Moments of play whose sounds pile up, rendered offline through the game's own mixer and limiter at full
/// volume, so anyone can listen to them and measure them (`Vostrel.Dump mix DIR`). Sounds that the game asks
/// for in the same frame start at the same sample here too; rockets set one another off a few frames apart.
/// </summary>
public static class MixScenarios
{
    /// <summary>A sound of a scenario: when it starts, in seconds, and its name.</summary>
    public readonly record struct Cue(double At, string Name);

    public sealed record Scenario(string Name, bool Music, Cue[] Cues);

    static readonly string[] praise = { "", "", "sound_good", "sound_great", "sound_amazing", "sound_exilent" };

    static Cue[] Clear(int lines, double at = 0.5)
    {
        var cues = new List<Cue> { new(at, "move"), new(at, "erase") };
        if (lines >= 2) cues.Add(new Cue(at, praise[Math.Min(lines, 5)]));
        return cues.ToArray();
    }

    static Cue[] Rockets(int count, double at) =>
        Enumerable.Range(0, count).Select(k => new Cue(at + 0.1 * k, "RocketsFlight")).ToArray();

    /// <summary>Every scenario, by name.</summary>
    public static IReadOnlyList<Scenario> All { get; } = Build();

    static List<Scenario> Build()
    {
        var all = new List<Scenario>();
        for (int lines = 1; lines <= 5; lines++)
        {
            all.Add(new Scenario($"clear-{lines}", false, Clear(lines)));
            all.Add(new Scenario($"clear-{lines}-music", true, Clear(lines)));
        }
        all.Add(new Scenario("clear-2-rockets-2-music", true, [.. Clear(2), .. Rockets(2, 0.5)]));
        all.Add(new Scenario("clear-3-rockets-4-music", true, [.. Clear(3), .. Rockets(4, 0.5)]));
        all.Add(new Scenario("clear-5-rockets-4-bomb-music", true,
            [.. Clear(5), .. Rockets(4, 0.5), new Cue(0.55, "boomBreak"), new Cue(0.9, "boomEat")]));
        all.Add(new Scenario("bomb-explodes-music", true, [new Cue(0.5, "move"), new Cue(0.5, "boomBreak"), new Cue(0.5, "over")]));
        all.Add(new Scenario("bomb-armed-music", true, [new Cue(0.5, "move"), new Cue(0.5, "boomActive")]));
        all.Add(new Scenario("time-bonus-music", true, [.. Clear(2), new Cue(0.5, "appear"), new Cue(1.2, "ReliveCountdown")]));
        // the last ten seconds of the clock: the plain tick, then the urgent one every fourth second
        var countdown = new List<Cue>();
        for (int s = 0; s < 10; s++) countdown.Add(new Cue(0.25 + s, s % 4 == 0 ? "Countdown" : "ReliveCountdown"));
        countdown.Add(new Cue(4.6, "move"));
        countdown.Add(new Cue(4.6, "erase"));
        all.Add(new Scenario("countdown-music", true, countdown.ToArray()));
        return all;
    }

    /// <summary>Renders <paramref name="scenario"/> (mono, at the clips' rate), through a limiter with <paramref name="ceiling"/>.</summary>
    public static float[] Render(Scenario scenario, float ceiling = Limiter.DefaultCeiling)
    {
        var clips = SoundLibrary.Clips;
        int rate = SoundSynth.SampleRate;
        var cues = scenario.Cues.OrderBy(c => c.At).ToArray();
        double end = cues.Length == 0 ? 1 : cues.Max(c => c.At + clips[c.Name].Length) + 0.3;
        var output = new float[Synth.Samples(end, rate)];
        var mixer = new Mixer(rate, ceiling);
        if (scenario.Music) mixer.Play(clips[SoundLibrary.MusicBackground].Pcm, 1, AudioChannel.Music, loop: true);
        int done = 0;
        foreach (var cue in cues)
        {
            int at = Math.Min(output.Length, Synth.Samples(cue.At, rate));
            mixer.Render(output.AsSpan(done, at - done));
            done = at;
            mixer.Play(clips[cue.Name].Pcm, SoundSynth.VolumeOf(cue.Name), AudioChannel.Effects, loop: false);
            if (SoundLibrary.DuckOf(cue.Name) is { } duck) mixer.Duck(duck.Depth, duck.Hold);
        }
        mixer.Render(output.AsSpan(done));
        return output;
    }
}
