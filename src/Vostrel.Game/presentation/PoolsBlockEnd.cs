using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The end-of-game covers laid under dissolving cells.</summary>
public class PoolsBlockEnd : Component
{
    public static PoolsBlockEnd? instance;
    public Template objectPrefab = null!;
    public List<BlockEndGame> pooledObjects = new();

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }

    public BlockEndGame GetObjectForType()
    {
        var cover = objectPrefab.Instantiate<BlockEndGame>(Transform);
        pooledObjects.Add(cover);
        return cover;
    }

    /// <summary>Removes every cover.</summary>
    public void PoolObject()
    {
        foreach (var cover in pooledObjects) cover.Object.Destroy();
        pooledObjects.Clear();
    }
}
