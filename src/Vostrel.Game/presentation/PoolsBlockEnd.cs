using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The end-of-game covers laid under dissolving cells.</summary>
public class PoolsBlockEnd : Component
{
    public static PoolsBlockEnd? instance;
    public Template objectPrefab = null!;
    public List<BlockEndGame> pooledObjects = new();

    public BlockEndGame GetObjectForType() => throw new NotImplementedException();
    public void PoolObject() => throw new NotImplementedException();
}
