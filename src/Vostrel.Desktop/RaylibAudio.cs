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
        /// <summary>Asked to play before its clip was made: it starts once the clip is.</summary>
        public bool Waiting;
        public int WaitedFrames;
    }

    /// <summary>A one-shot whose clip is not made within this many frames is dropped rather than heard late.</summary>
    const int MaxWaitFrames = 15;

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
        v.Active = true;
        v.Paused = false;
        // the samples may still be in the making: the frame loop does not wait for them
        if (Ready && !clip.IsMade && clip.NativeHandle is not ClipSound)
        {
            DropAlias(v);
            v.Clip = clip;
            v.Waiting = true;
            v.WaitedFrames = 0;
            // asked for before the sounds' turn came: first in line now
            MakeAhead.Queue(clip, urgent: true);
            return;
        }
        v.Waiting = false;
        Start(v, clip);
    }

    void Start(Voice v, AudioClip clip)
    {
        if (v.Clip != clip || (!v.HasAlias && Ready))
        {
            DropAlias(v);
            v.Clip = clip;
            var sound = Ready ? SoundOf(clip) : null;
            if (sound is { } s)
            {
                v.Alias = Raylib.LoadSoundAlias(s);
                v.HasAlias = true;
            }
        }
        if (!v.HasAlias) return;
        Raylib.SetSoundVolume(v.Alias, v.Source.EffectiveVolume);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (Find(source) is not { } v) return;
        v.Active = false;
        v.Paused = false;
        v.Waiting = false;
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
        // paused while its clip was still being made: it never started
        else if (!v.Waiting && v.Clip != null) Start(v, v.Clip);
    }

    public void SetVolume(AudioSource source)
    {
        if (Find(source) is { HasAlias: true } v) Raylib.SetSoundVolume(v.Alias, source.EffectiveVolume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (Find(source) is not { Active: true } v) return false;
        return source.Loop || v.Waiting || (v.HasAlias && Raylib.IsSoundPlaying(v.Alias));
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
            if (v.Waiting && v.Active && v.Clip != null)
            {
                if (v.Clip.IsMade)
                {
                    v.Waiting = false;
                    if (!v.Paused) Start(v, v.Clip);
                }
                else if (++v.WaitedFrames > MaxWaitFrames && !v.Source.Loop)
                {
                    v.Waiting = false;
                    v.Active = false;
                }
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

    /// <summary>The clip on the device (uploaded once, its samples then let go), or null for an empty clip.</summary>
    Sound? SoundOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSound c && c.Owner == this) return c.Sound;
        var data = clip.Samples;
        if (data.Length == 0) return null;
        c = new ClipSound { Owner = this };
        fixed (float* samples = data)
        {
            // the device converts the 32-bit float mono samples to its own format on load
            var wave = new Wave
            {
                SampleCount = (uint)data.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            c.Sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.NativeHandle = c;
        clips.Add(c);
        clip.ReleaseSamples();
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
