using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The two music sources: the background tune and the continue tune.</summary>
public class MusicManager : Component
{
    public static MusicManager? instance;
    public AudioSource audioSourceBG = null!;
    public AudioSource audioSourceSave = null!;

    public void Play(AudioSource source, float volume) { source.Play(); source.Volume = volume; } // stand-in
    public void Pause(AudioSource source) => source.Pause(); // stand-in
    public void UnPause(AudioSource source) => throw new NotImplementedException();
    public void Stop(AudioSource source) => throw new NotImplementedException();
    public bool IsPlaying(AudioSource source) => source.IsPlaying; // stand-in
}
