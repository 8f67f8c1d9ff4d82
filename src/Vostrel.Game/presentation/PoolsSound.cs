using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game;

/// <summary>The sound pool: every clip of "Sounds", and a fresh player per effect.</summary>
public class PoolsSound : Component
{
    public static PoolsSound? instance;
    public Template objectPrefab = null!;
    public List<Sound> pooledObjects = new();
    public Dictionary<string, AudioClip> audioClips = new();

    public Sound? GetObjectForType(string? objectType, bool onlyPooled, bool isParent) => throw new NotImplementedException();
    public void LoadSound() => throw new NotImplementedException();
    public void PoolObject() => throw new NotImplementedException();

    internal void Play(string name, float volume)
    {
        var source = new SceneObject(name, Transform).AddComponent<AudioSource>(); // stand-in
        source.Clip = new AudioClip(name, 44100, Array.Empty<float>()); // stand-in
        source.Volume = volume; // stand-in
        source.Play(); // stand-in
        source.Object.Destroy(); // stand-in
    }
}
