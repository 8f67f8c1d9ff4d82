using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game.Presentation;

/// <summary>One sound player of the sound pool; silent again when it goes back.</summary>
public class Sound : Component, IPoolable
{
    public AudioSource audioSource = null!;

    protected override void OnCreate() => Object.KeepOnLoad();

    public void PlaySound(AudioClip clip, float volume, bool isLoop)
    {
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Loop = isLoop;
        audioSource.Play();
    }

    void IPoolable.OnTakeFromPool() { }

    void IPoolable.OnReturnToPool() => audioSource.Stop();
}
