using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>The generic pool: reuses copies of named templates ("0" … "5" break effects, "Suggest", "Explosive").</summary>
public class Pools : Component
{
    public static Pools? instance { get => GameSession.Current.pools; set => GameSession.Current.pools = value; }
    public Template[] objectPrefabs = Array.Empty<Template>();
    /// <summary>One pool per template, in the order of <see cref="objectPrefabs"/>.</summary>
    public ObjectPool<SceneObject>[] pooledObjects = Array.Empty<ObjectPool<SceneObject>>();

    protected override void OnCreate() => Claim(ref GameSession.Current.pools, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.pools, this);

    protected override void OnFirstFrame() => EnsurePools();

    void EnsurePools()
    {
        if (pooledObjects.Length == objectPrefabs.Length) return;
        pooledObjects = new ObjectPool<SceneObject>[objectPrefabs.Length];
        for (int k = 0; k < pooledObjects.Length; k++) pooledObjects[k] = new ObjectPool<SceneObject>(objectPrefabs[k], Transform);
    }

    /// <summary>The pool of the first template with that name, or null.</summary>
    ObjectPool<SceneObject>? PoolOf(string name)
    {
        EnsurePools();
        for (int k = 0; k < objectPrefabs.Length; k++)
            if (objectPrefabs[k].Name == name) return pooledObjects[k];
        return null;
    }

    /// <summary>A copy of the first template with that name, under the pool; null for an unknown name.</summary>
    public SceneObject? GetObjectForType(string objectType) => PoolOf(objectType)?.Get(Transform);

    public void PoolObject(SceneObject obj, float time) => PoolOf(obj.Name)?.ReturnAfter(obj, time);

    /// <summary>Takes the object back if this pool handed it out; anything else is left alone.</summary>
    public void PoolObject(SceneObject obj) => PoolOf(obj.Name)?.Return(obj);
}
