using Vostrel.Platform.Animation;

namespace Vostrel.Game.Presentation;

/// <summary>
/// Advances a UI skeletal animation 24 times a second instead of every frame. Unlike the world one it leaves
/// the animation's own settings alone: whether it also advances by itself is the animation's choice.
/// </summary>
public class ThrottledAnimatorUI : ThrottledAnimator
{
    protected override void TakeOver(SkeletonAnimation animation) { }
}
