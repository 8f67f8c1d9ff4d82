using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The reusing pool of cell shadows; keeps the preview shadows on show apart.</summary>
public class PoolsCellShadown : Component
{
    public static PoolsCellShadown? instance;
    public Template objectPrefab = null!;
    public List<CellShadown> pooledObjects = new();
    public List<CellShadown> pooledObjectsSuggest = new();

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }

    /// <summary>An idle shadow if there is one, else (unless <paramref name="onlyPooled"/>) a new one.</summary>
    public CellShadown? GetObjectForType(string objectType, bool onlyPooled, bool isParent, bool isSuggest)
    {
        if (objectType != objectPrefab.Name) return null;
        CellShadown shadow;
        if (pooledObjects.Count > 0)
        {
            shadow = pooledObjects[0];
            pooledObjects.RemoveAt(0);
            shadow.Transform.SetParent(null);
            shadow.Object.SetActive(true);
        }
        else if (onlyPooled) return null;
        else shadow = objectPrefab.Instantiate<CellShadown>();
        if (isParent) shadow.Transform.SetParent(Transform);
        if (isSuggest) pooledObjectsSuggest.Add(shadow);
        return shadow;
    }

    /// <summary>At once a shadow is kept for reuse; after a delay it is destroyed.</summary>
    public void PoolObject(CellShadown obj, float time)
    {
        if (time == 0) PoolObject(obj, false);
        else Scheduler.After(time, () => PoolObject(obj, true), Object);
    }

    public void PoolObject(CellShadown obj, bool isDestroy)
    {
        if (obj.Object.Name != objectPrefab.Name) return;
        if (isDestroy)
        {
            obj.Object.Destroy();
            return;
        }
        obj.Object.SetActive(false);
        obj.Transform.SetParent(Transform);
        pooledObjects.Add(obj);
    }

    /// <summary>Takes back every preview shadow for reuse.</summary>
    public void ResetSuggest()
    {
        foreach (var shadow in pooledObjectsSuggest) PoolObject(shadow, false);
        pooledObjectsSuggest.Clear();
    }

    /// <summary>Destroys the idle shadows.</summary>
    public void PoolObject()
    {
        foreach (var shadow in pooledObjects) shadow.Object.Destroy();
        pooledObjects.Clear();
        pooledObjectsSuggest.Clear();
    }

    /// <summary>Destroys every shadow under the pool, idle or on show.</summary>
    public void PoolObjectChild()
    {
        var children = Transform.Children;
        for (int k = children.Count - 1; k >= 0; k--) children[k].Object.Destroy();
        pooledObjects.Clear();
        pooledObjectsSuggest.Clear();
    }
}
