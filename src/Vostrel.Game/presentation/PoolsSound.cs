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

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
        Object.KeepOnLoad();
        audioClips = new Dictionary<string, AudioClip>();
        LoadSound();
    }

    protected override void OnFirstFrame() => pooledObjects = new List<Sound>();

    public void LoadSound()
    {
        foreach (var (name, clip) in SoundLibrary.Clips) audioClips[name] = clip;
    }

    public Sound? GetObjectForType(string? objectType, bool onlyPooled, bool isParent)
    {
        Sound? s = null;
        if (pooledObjects.Count > 0)
        {
            s = pooledObjects[0];
            pooledObjects.RemoveAt(0);
            s.Object.SetActive(true);
        }
        else if (!onlyPooled)
        {
            s = objectPrefab.Instantiate<Sound>();
        }
        if (s != null && isParent) s.Transform.SetParent(Transform, keepWorld: false);
        return s;
    }

    /// <summary>Destroys every idle player (no flow of the game uses it).</summary>
    public void PoolObject()
    {
        foreach (var s in pooledObjects) s.Object.Destroy();
        pooledObjects.Clear();
    }

    internal void Play(string name, float volume)
    {
        var player = GetObjectForType(null, onlyPooled: false, isParent: true);
        if (player == null) return;
        var clip = audioClips.TryGetValue(name, out var c) ? c : SoundLibrary.Load(name);
        if (clip == null)
        {
            // a name outside the folder plays nothing
            player.Object.Destroy();
            return;
        }
        player.PlaySound(clip, volume, isLoop: false);
    }

    /// <summary>The player template: an object with an audio source that outlives scene loads.</summary>
    public static Template PlayerTemplate() => new("Sound", () =>
    {
        var o = new SceneObject("Sound");
        var s = o.AddComponent<Sound>();
        s.audioSource = o.AddComponent<AudioSource>();
        return o;
    });
}
