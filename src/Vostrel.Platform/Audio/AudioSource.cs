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
}

public sealed class AudioSource : Component
{
    public static IAudioBackend? Backend { get; set; }

    float volume = 1f;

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

    protected internal override void OnDestroy() => Backend?.Stop(this);
}
