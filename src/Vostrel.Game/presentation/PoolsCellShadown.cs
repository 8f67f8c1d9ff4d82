using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The reusing pool of cell shadows; keeps the preview shadows on show apart.</summary>
public class PoolsCellShadown : Component
{
    public static PoolsCellShadown? instance;
    public Template objectPrefab = null!;
    public List<CellShadown> pooledObjects = new();
    public List<CellShadown> pooledObjectsSuggest = new();

    public CellShadown? GetObjectForType(string objectType, bool onlyPooled, bool isParent, bool isSuggest) => throw new NotImplementedException();
    public void PoolObject(CellShadown obj, float time) => throw new NotImplementedException();
    public void PoolObject(CellShadown obj, bool isDestroy) => throw new NotImplementedException();
    public void ResetSuggest() => throw new NotImplementedException();
    public void PoolObject() => throw new NotImplementedException();
    public void PoolObjectChild() => throw new NotImplementedException();
}
