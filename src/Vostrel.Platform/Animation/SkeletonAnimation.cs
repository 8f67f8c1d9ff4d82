using System.Numerics;

namespace Vostrel.Platform.Animation;

/// <summary>
/// A skeletal animation on an object: bones with attached sprites, posed by named animations on tracks.
/// Advancing and applying the pose can be left to the component or done by a caller (throttled).
/// </summary>
/// <remarks>
/// <para><see cref="Initialize"/> builds every bone of <see cref="Skeleton"/> as a child object (depth first, so
/// the creation order is the draw order) and hangs each bone's sprite on it as a child of its own: a
/// <see cref="SpriteRenderer"/> in the world, or a <see cref="UIImage"/> with a <see cref="UIRect"/> when this
/// object is a UI element (bones then carry zero-sized rectangles, so they compose like plain transforms, and
/// root bones are measured from this element's pivot).</para>
/// <para>A pose starts from the rest pose and applies the tracks in ascending order; a track replaces (or, when
/// additive, adds to) what the tracks below it left, for the properties its curves key.</para>
/// <para>With <see cref="AutoUpdate"/> the component advances by <see cref="Clock.DeltaTime"/> and applies the
/// pose every frame; without it only <see cref="Advance"/> and <see cref="ApplyPose"/> move it. Neither
/// allocates.</para>
/// </remarks>
public sealed class SkeletonAnimation : Component
{
    readonly List<TrackEntry?> tracks = new();
    Transform[] bones = Array.Empty<Transform>();
    IColorTarget?[] sprites = Array.Empty<IColorTarget?>();
    float[] rotation = Array.Empty<float>();
    Vector2[] position = Array.Empty<Vector2>();
    Vector2[] scale = Array.Empty<Vector2>();
    Color[] color = Array.Empty<Color>();
    SkeletonData? built;
    long lastFrame = -1;

    /// <summary>When true the component advances itself every frame.</summary>
    public bool AutoUpdate { get; set; } = true;
    /// <summary>Keeps the pose and time while the object is inactive.</summary>
    /// <remarks>When false, coming back from an inactive or disabled spell drops the animations set before it and
    /// poses what is left (the rest pose when nothing is).</remarks>
    public bool KeepStateWhenDisabled { get; set; }
    /// <summary>The definition to build; set it before <see cref="Initialize"/>.</summary>
    public SkeletonData? Skeleton { get; set; }
    /// <summary>Scales every advance.</summary>
    public float TimeScale { get; set; } = 1f;

    public bool IsInitialized => built != null;
    public int BoneCount => bones.Length;
    public int TrackCount => tracks.Count;

    /// <summary>Builds the bones and their sprites once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (built != null || Skeleton == null) return;
        var data = Skeleton;
        var n = data.Bones.Count;
        bones = new Transform[n];
        sprites = new IColorTarget?[n];
        rotation = new float[n];
        position = new Vector2[n];
        scale = new Vector2[n];
        color = new Color[n];
        var ownRect = Object.GetComponent<UIRect>();
        for (int i = 0; i < n; i++)
            if (data.Bones[i].Parent < 0) Build(data, i, Transform, ownRect);
        built = data;
        WriteRest();
    }

    void Build(SkeletonData data, int index, Transform parent, UIRect? rootRect)
    {
        var b = data.Bones[index];
        var o = new SceneObject(b.Name, parent);
        var ui = rootRect != null;
        if (ui)
        {
            var r = o.AddComponent<UIRect>();
            r.Size = Vector2.Zero;
            if (b.Parent < 0) r.Anchor = rootRect!.Pivot;
        }
        bones[index] = o.Transform;
        if (b.Sprite != null) sprites[index] = Attach(b, o.Transform, ui);
        foreach (var child in data.Bones)
            if (child.Parent == index) Build(data, child.Index, o.Transform, rootRect);
    }

    static IColorTarget Attach(BoneData b, Transform bone, bool ui)
    {
        var o = new SceneObject(b.Name + " sprite", bone);
        var size = b.SpriteSize;
        // renderers draw centred; shift so the pivot lands on the bone's origin
        var offset = (new Vector2(0.5f, 0.5f) - b.Pivot) * size;
        o.Transform.LocalPosition = new Vector3(offset, 0);
        if (ui)
        {
            o.AddComponent<UIRect>().Size = size;
            var img = o.AddComponent<UIImage>();
            img.Sprite = b.Sprite;
            img.RaycastTarget = false;
            img.Color = b.Color;
            return img;
        }
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = b.Sprite;
        sr.Size = b.Size;
        sr.Color = b.Color;
        return sr;
    }

    /// <summary>The object of bone <paramref name="index"/> (in the definition's order).</summary>
    public Transform GetBone(int index) => bones[index];

    public Transform? FindBone(string name)
    {
        var i = built?.FindBone(name) ?? -1;
        return i < 0 ? null : bones[i];
    }

    /// <summary>The renderer of the named bone's sprite, or null.</summary>
    public IColorTarget? FindSprite(string bone)
    {
        var i = built?.FindBone(bone) ?? -1;
        return i < 0 ? null : sprites[i];
    }

    /// <summary>Plays <paramref name="name"/> on <paramref name="track"/> from its start, replacing what played there.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        Initialize();
        var clip = Skeleton?.FindAnimation(name) ?? throw new ArgumentException($"No animation named \"{name}\".", nameof(name));
        while (tracks.Count <= track) tracks.Add(null);
        var entry = new TrackEntry(track, clip, loop, Clock.FrameCount);
        tracks[track] = entry;
        return entry;
    }

    public TrackEntry? GetTrack(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Stops the track; its bones fall back to what the other tracks (or the rest pose) give at the next pose.</summary>
    public void ClearTrack(int track)
    {
        if (track >= 0 && track < tracks.Count) tracks[track] = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) tracks[i] = null;
    }

    /// <summary>Moves every track on by <paramref name="seconds"/> (times <see cref="TimeScale"/>).</summary>
    public void Advance(float seconds)
    {
        var s = seconds * TimeScale;
        for (int i = 0; i < tracks.Count; i++) tracks[i]?.Advance(s);
    }

    /// <summary>Poses the bones and tints the sprites for the tracks' current times.</summary>
    public void ApplyPose()
    {
        Initialize();
        if (built == null) return;
        LoadRest();
        for (int t = 0; t < tracks.Count; t++)
        {
            var entry = tracks[t];
            if (entry != null) Mix(entry);
        }
        Write();
    }

    void Mix(TrackEntry entry)
    {
        var curves = entry.Animation.Curves;
        var time = entry.Time;
        var a = entry.Alpha;
        var add = entry.Additive;
        var rest = built!.Bones;
        for (int k = 0; k < curves.Count; k++)
        {
            var c = curves[k];
            var v = c.Evaluate(time);
            var b = c.Bone;
            switch (c.Kind)
            {
                case CurveKind.Rotate:
                    rotation[b] = add ? rotation[b] + v.X * a : Lerp(rotation[b], rest[b].Rotation + v.X, a);
                    break;
                case CurveKind.Translate:
                    var offset = new Vector2(v.X, v.Y);
                    position[b] = add ? position[b] + offset * a : Vector2.Lerp(position[b], rest[b].Position + offset, a);
                    break;
                case CurveKind.Scale:
                    var factor = new Vector2(v.X, v.Y);
                    scale[b] = add ? scale[b] * Vector2.Lerp(Vector2.One, factor, a) : Vector2.Lerp(scale[b], rest[b].Scale * factor, a);
                    break;
                case CurveKind.Tint:
                    var tint = new Color(v.X, v.Y, v.Z, v.W);
                    color[b] = add ? Multiply(color[b], Color.Lerp(Color.White, tint, a)) : Color.Lerp(color[b], tint, a);
                    break;
                case CurveKind.Alpha:
                    var was = color[b].A;
                    color[b].A = add ? was * Lerp(1f, v.W, a) : Lerp(was, v.W, a);
                    break;
            }
        }
    }

    static float Lerp(float from, float to, float t) => from + (to - from) * t;

    static Color Multiply(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    void LoadRest()
    {
        var rest = built!.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = rest[i];
            rotation[i] = b.Rotation;
            position[i] = b.Position;
            scale[i] = b.Scale;
            color[i] = b.Color;
        }
    }

    void WriteRest()
    {
        LoadRest();
        Write();
    }

    void Write()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var tr = bones[i];
            tr.LocalPosition = new Vector3(position[i], tr.LocalPosition.Z);
            tr.LocalRotation = rotation[i];
            tr.LocalScale = new Vector3(scale[i], 1f);
            var s = sprites[i];
            if (s != null) s.Color = color[i];
        }
    }

    protected internal override void OnFirstFrame() => Initialize();

    protected internal override void OnFrame()
    {
        var frame = Clock.FrameCount;
        if (lastFrame >= 0 && frame > lastFrame + 1 && !KeepStateWhenDisabled) DropStale(lastFrame);
        lastFrame = frame;
        if (!AutoUpdate) return;
        Advance(Clock.DeltaTime);
        ApplyPose();
    }

    // Entries set up to the last active frame belong to the spell before the object went away.
    void DropStale(long lastActive)
    {
        var dropped = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e == null || e.SetFrame > lastActive) continue;
            tracks[i] = null;
            dropped = true;
        }
        if (dropped) ApplyPose();
    }
}
