using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>Holds the net template; no behaviour.</summary>
public class NetsController : Component
{
    public Template? netPrefab;
}
