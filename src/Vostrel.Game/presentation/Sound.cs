using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game;

/// <summary>One sound player; removes itself when its clip has played out.</summary>
public class Sound : Component
{
    public AudioSource audioSource = null!;

    protected override void OnCreate() => Object.KeepOnLoad();

    public void PlaySound(AudioClip clip, float volume, bool isLoop)
    {
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Loop = isLoop;
        audioSource.Play();
        if (!isLoop) Scheduler.After(clip.Length, Object.Destroy, Object, unscaled: true);
    }
}
