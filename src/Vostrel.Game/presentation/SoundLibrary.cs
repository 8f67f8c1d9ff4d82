using Vostrel.Platform.Audio;

namespace Vostrel.Game;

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

    [Vostrel.Platform.ProcessCache] static Dictionary<string, AudioClip>? clips;

    /// <summary>Every clip of the folder, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => clips ??= Make();

    /// <summary>A clip of the folder by name, or null (a name the folder lacks plays nothing).</summary>
    public static AudioClip? Load(string name) => Clips.TryGetValue(name, out var c) ? c : null;

    // synthesised at start-up: the game ships no audio files
    static Dictionary<string, AudioClip> Make() => SoundSynth.CreateAll();
}
