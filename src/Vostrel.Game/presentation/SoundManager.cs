using Vostrel.Platform;
using Vostrel.Game.Core;
namespace Vostrel.Game.Presentation;

/// <summary>The one entry point for sound effects.</summary>
public static class SoundManager
{
    /// <summary>Plays the named effect once when sound is switched on.</summary>
    public static void PlaySound(string name, float volume)
    {
        if (Data.isSound != 1) return;
        Component.Live(PoolsSound.instance)?.Play(name, volume);
    }
}
