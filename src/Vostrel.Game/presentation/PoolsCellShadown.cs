using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>The reusing pool of cell shadows; keeps the preview shadows on show apart.</summary>
public class PoolsCellShadown : Component
{
    public static PoolsCellShadown? instance { get => GameSession.Current.shadows; set => GameSession.Current.shadows = value; }
    public Template objectPrefab = null!;
    public List<CellShadown> pooledObjectsSuggest = new();
    ObjectPool<CellShadown>? pool;

    protected override void OnCreate() => Claim(ref GameSession.Current.shadows, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.shadows, this);

    ObjectPool<CellShadown> Pool => pool ??= new ObjectPool<CellShadown>(objectPrefab, Transform);

    /// <summary>The idle shadows, the next one first.</summary>
    public IReadOnlyList<CellShadown> pooledObjects => Pool.Idle;

    /// <summary>An idle shadow if there is one, else (unless <paramref name="onlyPooled"/>) a new one.</summary>
    public CellShadown? GetObjectForType(string objectType, bool onlyPooled, bool isParent, bool isSuggest)
    {
        if (objectType != objectPrefab.Name) return null;
        var shadow = Pool.Get(isParent ? Transform : null, onlyPooled);
        if (shadow != null && isSuggest) pooledObjectsSuggest.Add(shadow);
        return shadow;
    }

    public void PoolObject(CellShadown obj, float time) => Pool.ReturnAfter(obj, time);

    /// <summary>Takes the shadow back for reuse, or destroys it.</summary>
    public void PoolObject(CellShadown obj, bool isDestroy)
    {
        if (obj.Object.Name != objectPrefab.Name) return;
        if (isDestroy) Pool.Destroy(obj);
        else Pool.Return(obj);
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
        Pool.DestroyIdle();
        pooledObjectsSuggest.Clear();
    }

    /// <summary>Destroys every shadow, idle or on show.</summary>
    public void PoolObjectChild()
    {
        Pool.DestroyAll();
        pooledObjectsSuggest.Clear();
    }
}
