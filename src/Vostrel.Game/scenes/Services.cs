using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The objects that live for the whole run (music, sound pool, online services), made once.</summary>
public static class Services
{
    public static void Ensure()
    {
    }
}
