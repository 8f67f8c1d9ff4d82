using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The generic pool: serves copies of named templates ("0" … "5" break effects, "Suggest", "Explosive").</summary>
public class Pools : Component
{
    public static Pools? instance;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public List<SceneObject>[] pooledObjects = Array.Empty<List<SceneObject>>();

    public SceneObject? GetObjectForType(string objectType) => throw new NotImplementedException();
    public void PoolObject(SceneObject obj, float time) => throw new NotImplementedException();
    public void PoolObject(SceneObject obj) => throw new NotImplementedException();
}
