using Vostrel.Platform.Audio;

namespace Vostrel.Platform;

/// <summary>Plays one clip at a time; the host's audio backend makes the sound.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetVolume(AudioSource source);
    /// <summary>Whether the source's clip is still sounding.</summary>
    bool IsPlaying(AudioSource source);
    /// <summary>Dips the music to <paramref name="depth"/> for <paramref name="holdSeconds"/>, under a big moment.</summary>
    void Duck(float depth, float holdSeconds);
}

/// <summary>What a source is: a sound effect or music. Each has its own level in <see cref="AudioMix"/>.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The player's two levels, 0…1, applied on top of every source's own volume. A change reaches the sources
/// already sounding at once, so a slider can be heard while it moves.
/// </summary>
public static class AudioMix
{
    static float effects = 1f, music = 1f;
    internal static readonly List<AudioSource> Live = new();

    static AudioMix() => Statics.OnReset(() => { effects = 1f; music = 1f; });

    public static float Effects
    {
        get => effects;
        set => Apply(ref effects, value);
    }

    public static float Music
    {
        get => music;
        set => Apply(ref music, value);
    }

    public static float Of(AudioChannel channel) => channel == AudioChannel.Music ? music : effects;

    /// <summary>Dips the music under a big moment (a large clear, an explosion), then brings it back.</summary>
    public static void Duck(float depth, float holdSeconds) => AudioSource.Backend?.Duck(depth, holdSeconds);

    static void Apply(ref float level, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (level == value) return;
        level = value;
        var backend = AudioSource.Backend;
        if (backend == null) return;
        for (int i = 0; i < Live.Count; i++) backend.SetVolume(Live[i]);
    }
}

public sealed class AudioSource : Component
{
    public static IAudioBackend? Backend { get; set; }

    float volume = 1f;

    public AudioChannel Channel { get; set; }

    /// <summary>What the speaker gets: the source's volume times its channel's level.</summary>
    public float EffectiveVolume => volume * AudioMix.Of(Channel);

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool IsPaused { get; private set; }
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); Backend?.SetVolume(this); }
    }
    /// <summary>Whatever the backend keeps for this source.</summary>
    public object? NativeHandle { get; set; }

    public bool IsPlaying => Backend != null && Clip != null && !IsPaused && Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        IsPaused = false;
        Backend?.Play(this);
    }

    public void Stop()
    {
        IsPaused = false;
        Backend?.Stop(this);
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        Backend?.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Backend?.Resume(this);
    }

    protected internal override void OnCreate() => AudioMix.Live.Add(this);

    protected internal override void OnDestroy()
    {
        AudioMix.Live.Remove(this);
        Backend?.Stop(this);
    }
}
