namespace Vostrel.Platform.Animation;

/// <summary>
/// A skeletal animation on an object: bones with attached sprites, posed by named animations on tracks.
/// Advancing and applying the pose can be left to the component or done by a caller (throttled).
/// </summary>
public sealed class SkeletonAnimation : Component
{
    /// <summary>When true the component advances itself every frame.</summary>
    public bool AutoUpdate { get; set; } = true;
    /// <summary>Keeps the pose and time while the object is inactive.</summary>
    public bool KeepStateWhenDisabled { get; set; }

    public void Initialize() { }
    public void SetAnimation(int track, string name, bool loop) { }
    public void Advance(float seconds) { }
    public void ApplyPose() { }
}
