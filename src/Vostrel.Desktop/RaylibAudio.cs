using Raylib_cs;
using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Desktop;

/// <summary>
/// Plays audio sources through the audio device. Each clip is uploaded once; each source plays its own
/// alias of it, so the same effect can overlap itself. Looping sources start again when they end.
/// Without a device nothing sounds: one-shots end at once and loops count as playing until stopped.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class ClipSound
    {
        public required RaylibAudio Owner;
        public Sound Sound;
    }

    /// <summary>What a source keeps in its native handle.</summary>
    sealed class Voice
    {
        public required RaylibAudio Owner;
        public required AudioSource Source;
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias, Active, Paused;
    }

    readonly List<ClipSound> clips = new();
    readonly List<Voice> voices = new();

    /// <summary>Opens the audio device; call after the window is open.</summary>
    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("No audio device: the game runs silent.");
    }

    public bool Ready { get; }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null) return;
        var v = VoiceOf(source);
        if (v.Clip != clip)
        {
            DropAlias(v);
            v.Clip = clip;
            if (Ready && clip.Samples.Length > 0)
            {
                v.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
                v.HasAlias = true;
            }
        }
        v.Active = true;
        v.Paused = false;
        if (!v.HasAlias) return;
        Raylib.SetSoundVolume(v.Alias, source.Volume);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (Find(source) is not { } v) return;
        v.Active = false;
        v.Paused = false;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
    }

    public void Pause(AudioSource source)
    {
        if (Find(source) is not { Active: true } v) return;
        v.Paused = true;
        if (v.HasAlias) Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (Find(source) is not { Active: true, Paused: true } v) return;
        v.Paused = false;
        if (v.HasAlias) Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(AudioSource source)
    {
        if (Find(source) is { HasAlias: true } v) Raylib.SetSoundVolume(v.Alias, source.Volume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (Find(source) is not { Active: true } v) return false;
        return source.Loop || (v.HasAlias && Raylib.IsSoundPlaying(v.Alias));
    }

    /// <summary>Once a frame: re-starts loops that reached their end and frees the voices of destroyed sources.</summary>
    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Source.IsAlive)
            {
                DropAlias(v);
                v.Source.NativeHandle = null;
                voices[i] = voices[^1];
                voices.RemoveAt(voices.Count - 1);
                continue;
            }
            if (v.HasAlias && v.Active && !v.Paused && v.Source.Loop && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
        }
    }

    Voice? Find(AudioSource source) => source.NativeHandle is Voice v && v.Owner == this ? v : null;

    Voice VoiceOf(AudioSource source)
    {
        if (Find(source) is { } v) return v;
        v = new Voice { Owner = this, Source = source };
        source.NativeHandle = v;
        voices.Add(v);
        return v;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSound c && c.Owner == this) return c.Sound;
        c = new ClipSound { Owner = this };
        fixed (float* samples = clip.Samples)
        {
            // the device converts the 32-bit float mono samples to its own format on load
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            c.Sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.NativeHandle = c;
        clips.Add(c);
        return c.Sound;
    }

    static void DropAlias(Voice v)
    {
        if (!v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
        v.Clip = null;
    }

    /// <summary>Frees every sound and closes the device (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var v in voices)
        {
            DropAlias(v);
            v.Source.NativeHandle = null;
        }
        voices.Clear();
        foreach (var c in clips) Raylib.UnloadSound(c.Sound);
        clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
