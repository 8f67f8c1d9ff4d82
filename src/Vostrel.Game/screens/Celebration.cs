using Vostrel.Platform;
using Vostrel.Platform.Animation;

namespace Vostrel.Game;

/// <summary>The new-best celebration: our figure, a burst and confetti, as one skeletal animation named "animation".</summary>
public static class Celebration
{
    /// <summary>Builds it under a UI parent; returns the animation (its object carries a throttled animator).</summary>
    public static SkeletonAnimation Create(Transform parent) => throw new NotImplementedException();
}
