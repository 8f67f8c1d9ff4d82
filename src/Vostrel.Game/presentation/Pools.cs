using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The generic pool: serves copies of named templates ("0" … "5" break effects, "Suggest", "Explosive").</summary>
public class Pools : Component
{
    public static Pools? instance;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public List<SceneObject>[] pooledObjects = Array.Empty<List<SceneObject>>();

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        pooledObjects = new List<SceneObject>[objectPrefabs.Length];
        for (int k = 0; k < pooledObjects.Length; k++) pooledObjects[k] = new List<SceneObject>();
    }

    /// <summary>A new copy of the first template with that name, under the pool; null for an unknown name.</summary>
    public SceneObject? GetObjectForType(string objectType)
    {
        foreach (var prefab in objectPrefabs)
            if (prefab.Name == objectType) return prefab.Instantiate(Transform);
        return null;
    }

    public void PoolObject(SceneObject obj, float time)
    {
        if (time == 0) PoolObject(obj);
        else Scheduler.After(time, () => PoolObject(obj), Object);
    }

    /// <summary>Destroys the object if it is one of ours by name; anything else is left alone.</summary>
    public void PoolObject(SceneObject obj)
    {
        foreach (var prefab in objectPrefabs)
            if (prefab.Name == obj.Name) obj.Destroy();
    }
}
