using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The objects that live for the whole run (music, sound pool, online services), made once.</summary>
public static class Services
{
    public static void Ensure()
    {
        if (Component.Alive(PoolsSound.instance)) return; // stand-in
        var sounds = new SceneObject("PoolsSound"); // stand-in
        sounds.KeepOnLoad(); // stand-in
        PoolsSound.instance = sounds.AddComponent<PoolsSound>(); // stand-in
    }
}
