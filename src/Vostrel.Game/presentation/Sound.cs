using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game;

/// <summary>One sound player; removes itself when its clip has played out.</summary>
public class Sound : Component
{
    public AudioSource audioSource = null!;

    public void PlaySound(AudioClip clip, float volume, bool isLoop) => throw new NotImplementedException();
}
