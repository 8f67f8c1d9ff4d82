/*
 * Runs two looping sources on the music channel, both on one object that outlives scene loads.
 * OnCreate claims the shared instance and then builds the sources; callers pass the one they mean
 * to Play, Pause, UnPause or Stop. Play is the only method that checks the music setting.
 */
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>The two music sources: the background tune and the continue tune.</summary>
public class MusicManager : Component
{
    public static MusicManager? instance;
    static MusicManager() => Statics.OnReset(() => instance = null);
    public AudioSource audioSourceBG = null!;
    public AudioSource audioSourceSave = null!;

    protected override void OnCreate()
    {
        // A component that fails the claim stops here, so it adds no sources and both source
        // fields stay null.
        if (!Claim(ref instance, this)) return;
        Object.KeepOnLoad();
        audioSourceBG = Object.AddComponent<AudioSource>();
        audioSourceBG.Clip = SoundLibrary.Load(SoundLibrary.MusicBackground);
        audioSourceBG.Loop = true;
        audioSourceBG.Channel = AudioChannel.Music;
        audioSourceSave = Object.AddComponent<AudioSource>();
        audioSourceSave.Clip = SoundLibrary.Load(SoundLibrary.MusicContinue);
        audioSourceSave.Loop = true;
        audioSourceSave.Channel = AudioChannel.Music;
    }

    protected override void OnDestroy() => Release(ref instance, this);

    /// <summary>Starts the source when music is on; a paused source carries on where it stopped.</summary>
    public void Play(AudioSource source, float volume)
    {
        // With music off the source is left as it was, its volume included.
        if (Data.isMusic != 1) return;
        if (source.IsPaused) source.UnPause();
        else source.Play();
        // Set on both paths, so a resumed source also takes the new volume.
        source.Volume = volume;
    }

    public void Pause(AudioSource source) => source.Pause();
    public void UnPause(AudioSource source) => source.UnPause();
    public void Stop(AudioSource source) => source.Stop();
    public bool IsPlaying(AudioSource source) => source.IsPlaying;
}
