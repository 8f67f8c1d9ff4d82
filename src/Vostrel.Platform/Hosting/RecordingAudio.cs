namespace Vostrel.Platform;

/// <summary>A sound asked for: clip name, volume as heard (the channel's level applied), looping, and when.</summary>
public readonly record struct SoundRecord(string Name, float Volume, bool Loop, float Time);

/// <summary>An audio backend that makes no sound and remembers what was asked for.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    sealed class State
    {
        public float Started;
        /// <summary>
        /// Negative means not paused, since zero is a valid clock time.
        /// </summary>
        public float PausedAt = -1;
        public bool Stopped;
    }

    public List<SoundRecord> Played { get; } = new();

    /// <summary>The music's ducks asked for: depth, hold and when.</summary>
    public List<(float Depth, float Hold, float Time)> Ducks { get; } = new();

    public void Duck(float depth, float holdSeconds) => Ducks.Add((depth, holdSeconds, Clock.UnscaledTime));

    public void Play(AudioSource s)
    {
        Played.Add(new SoundRecord(s.Clip?.Name ?? "", s.EffectiveVolume, s.Loop, Clock.UnscaledTime));
        s.NativeHandle = new State { Started = Clock.UnscaledTime };
    }

    public void Stop(AudioSource s)
    {
        if (s.NativeHandle is State st) st.Stopped = true;
    }

    public void Pause(AudioSource s)
    {
        if (s.NativeHandle is State st && st.PausedAt < 0) st.PausedAt = Clock.UnscaledTime;
    }

    public void Resume(AudioSource s)
    {
        if (s.NativeHandle is State st && st.PausedAt >= 0)
        {
            // Shifts the start by the time spent paused: started at 10, paused at 12, resumed at
            // 15 gives 13, so 2 still count as played.
            st.Started += Clock.UnscaledTime - st.PausedAt;
            st.PausedAt = -1;
        }
    }

    public void SetVolume(AudioSource s) { }

    public bool IsPlaying(AudioSource s)
    {
        if (s.NativeHandle is not State st || st.Stopped || s.Clip == null) return false;
        if (s.Loop) return true;
        var now = st.PausedAt >= 0 ? st.PausedAt : Clock.UnscaledTime;
        return now - st.Started < s.Clip.Length;
    }
}
