using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game.Presentation;

/// <summary>The resource folder "Sounds": every clip of the game, made once per run.</summary>
public static class SoundLibrary
{
    public const string Folder = "Sounds";
    public const string MusicBackground = "music_bg";
    public const string MusicContinue = "music_continue";

    /// <summary>The twenty effect names.</summary>
    public static readonly string[] EffectNames =
    {
        "move", "move_bad", "erase", "sound_good", "sound_great", "sound_amazing", "sound_exilent",
        "Down", "over", "Up", "btn", "boomActive", "boomBreak", "boomEat", "RocketsFlight", "appear",
        "Countdown", "ReliveCountdown", "score", "dialog",
    };

    /// <summary>
    /// The big moments the music steps aside for: how far it dips (a gain) and how long it stays down. Small,
    /// frequent sounds never duck, or the music would pump with every drop.
    /// </summary>
    public static (float Depth, float Hold)? DuckOf(string name) => name switch
    {
        "sound_great" => (0.7f, 0.5f),
        "sound_amazing" => (0.6f, 0.6f),
        "sound_exilent" => (0.5f, 0.7f),
        "boomBreak" => (0.45f, 0.8f),
        _ => null,
    };

    [Vostrel.Platform.ProcessCache] static Dictionary<string, AudioClip>? clips;

    /// <summary>Every clip of the folder, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => clips ??= Make();

    /// <summary>A clip of the folder by name, or null (a name the folder lacks plays nothing).</summary>
    public static AudioClip? Load(string name) => Clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Has the workers (when on) make or load every clip's samples, off the frame loop.</summary>
    public static void Prepare()
    {
        foreach (var clip in Clips.Values) MakeAhead.Queue(clip);
    }

    // the game ships no audio files: each clip is synthesised when first needed, or loaded from the disk cache
    static Dictionary<string, AudioClip> Make()
    {
        var made = new Dictionary<string, AudioClip>(EffectNames.Length + 2);
        foreach (var (name, render) in SoundSynth.Recipes())
        {
            var key = "sound:" + name;
            var clip = new AudioClip(name, SoundSynth.SampleRate, () => AssetCache.Shared is { } disk ? disk.GetPcm(key, () => Pcm16.From(render())) : Pcm16.From(render()));
            made[name] = clip;
        }
        return made;
    }
}
