using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Game.Presentation;

/// <summary>The sound pool: every clip of "Sounds", and players that go back to the pool when their clip ends.</summary>
public class PoolsSound : Component
{
    public static PoolsSound? instance;
    static PoolsSound() => Statics.OnReset(() => instance = null);
    public Template objectPrefab = null!;
    public Dictionary<string, AudioClip> audioClips = new();
    ObjectPool<Sound>? pool;

    protected override void OnCreate()
    {
        if (!Claim(ref instance, this)) return;
        Object.KeepOnLoad();
        audioClips = new Dictionary<string, AudioClip>();
        LoadSound();
    }

    protected override void OnDestroy() => Release(ref instance, this);

    ObjectPool<Sound> Pool => pool ??= new ObjectPool<Sound>(objectPrefab, Transform);

    /// <summary>The idle players, the next one first.</summary>
    public IReadOnlyList<Sound> pooledObjects => Pool.Idle;

    public void LoadSound()
    {
        foreach (var (name, clip) in SoundLibrary.Clips) audioClips[name] = clip;
    }

    public Sound? GetObjectForType(bool onlyPooled, bool isParent) => Pool.Get(isParent ? Transform : null, onlyPooled);

    /// <summary>Destroys every idle player.</summary>
    public void PoolObject() => Pool.DestroyIdle();

    // the frame each name last started in, and its player: two calls for one sound in one frame are one voice
    readonly Dictionary<string, (long Frame, Sound Player)> startedThisFrame = new();

    internal void Play(string name, float volume)
    {
        // a name outside the folder plays nothing
        var clip = audioClips.TryGetValue(name, out var c) ? c : SoundLibrary.Load(name);
        if (clip == null) return;
        long frame = Clock.FrameCount;
        if (startedThisFrame.TryGetValue(name, out var started) && started.Frame == frame && started.Player.IsAlive)
        {
            // the same voice twice at once would only add up to +6 dB: the louder request wins
            if (volume > started.Player.audioSource.Volume) started.Player.audioSource.Volume = volume;
            return;
        }
        var player = GetObjectForType(onlyPooled: false, isParent: true)!;
        player.PlaySound(clip, volume, isLoop: false);
        startedThisFrame[name] = (frame, player);
        if (SoundLibrary.DuckOf(name) is { } duck) AudioMix.Duck(duck.Depth, duck.Hold);
        // counted in real time: a paused game does not hold its sounds
        Pool.ReturnAfter(player, clip.Length, unscaled: true);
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
