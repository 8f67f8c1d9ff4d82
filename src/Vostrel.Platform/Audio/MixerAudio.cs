namespace Vostrel.Platform.Audio;

/// <summary>
/// The audio backend of a host that plays through <see cref="Mixer"/>: each source is one voice of the mix.
/// The host's audio thread pulls <see cref="Mixer.Render"/>; without one (no device) nothing renders, so a
/// one-shot ends at once and a loop counts as playing until stopped.
/// </summary>
public sealed class MixerAudio : IAudioBackend
{
    /// <summary>A one-shot whose clip is not made within this many frames is dropped rather than heard late.</summary>
    const int MaxWaitFrames = 15;

    sealed class Slot
    {
        public required MixerAudio Owner;
        public required AudioSource Source;
        public Mixer.Handle Voice = Mixer.Handle.None;
        public AudioClip? Clip;
        public bool Active, Paused, Waiting;
        public int WaitedFrames;
    }

    readonly List<Slot> slots = new();

    public MixerAudio(Mixer mixer, bool rendering)
    {
        Mixer = mixer;
        Rendering = rendering;
    }

    public Mixer Mixer { get; }

    /// <summary>Whether something pulls the mix (an audio device is open).</summary>
    public bool Rendering { get; }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null) return;
        var s = SlotOf(source);
        Mixer.Stop(s.Voice);
        s.Voice = Mixer.Handle.None;
        s.Clip = clip;
        s.Active = true;
        s.Paused = false;
        // the samples may still be in the making: the frame loop does not wait for them
        if (Rendering && !clip.IsMade && MakeAhead.Enabled)
        {
            s.Waiting = true;
            s.WaitedFrames = 0;
            MakeAhead.Queue(clip, urgent: true);
            return;
        }
        s.Waiting = false;
        Start(s);
    }

    void Start(Slot s)
    {
        if (!Rendering || s.Clip == null) return;
        s.Voice = Mixer.Play(s.Clip.Pcm, s.Source.EffectiveVolume, s.Source.Channel, s.Source.Loop);
    }

    public void Stop(AudioSource source)
    {
        if (Find(source) is not { } s) return;
        s.Active = s.Paused = s.Waiting = false;
        Mixer.Stop(s.Voice);
        s.Voice = Mixer.Handle.None;
    }

    public void Pause(AudioSource source)
    {
        if (Find(source) is not { Active: true } s) return;
        s.Paused = true;
        Mixer.Pause(s.Voice);
    }

    public void Resume(AudioSource source)
    {
        if (Find(source) is not { Active: true, Paused: true } s) return;
        s.Paused = false;
        if (!s.Voice.IsNone) Mixer.Resume(s.Voice, source.EffectiveVolume);
        // paused while its clip was still being made: it never started
        else if (!s.Waiting) Start(s);
    }

    public void SetVolume(AudioSource source)
    {
        if (Find(source) is { } s) Mixer.SetVolume(s.Voice, source.EffectiveVolume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (Find(source) is not { Active: true } s) return false;
        if (source.Loop || s.Waiting) return true;
        return Rendering && Mixer.IsActive(s.Voice);
    }

    public void Duck(float depth, float holdSeconds) => Mixer.Duck(depth, holdSeconds);

    /// <summary>Once a frame: starts voices whose clips are now made and frees the slots of destroyed sources.</summary>
    public void Update()
    {
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var s = slots[i];
            if (!s.Source.IsAlive)
            {
                Mixer.Stop(s.Voice);
                s.Source.NativeHandle = null;
                slots[i] = slots[^1];
                slots.RemoveAt(slots.Count - 1);
                continue;
            }
            if (!s.Waiting || !s.Active || s.Clip == null) continue;
            if (s.Clip.IsMade)
            {
                s.Waiting = false;
                if (!s.Paused) Start(s);
            }
            else if (++s.WaitedFrames > MaxWaitFrames && !s.Source.Loop)
            {
                s.Waiting = false;
                s.Active = false;
            }
        }
    }

    /// <summary>Ends every voice and lets the sources go.</summary>
    public void Clear()
    {
        foreach (var s in slots)
        {
            Mixer.Stop(s.Voice);
            s.Source.NativeHandle = null;
        }
        slots.Clear();
    }

    Slot? Find(AudioSource source) => source.NativeHandle is Slot s && s.Owner == this ? s : null;

    Slot SlotOf(AudioSource source)
    {
        if (Find(source) is { } s) return s;
        s = new Slot { Owner = this, Source = source };
        source.NativeHandle = s;
        slots.Add(s);
        return s;
    }
}
