using Vostrel.Platform;
using Vostrel.Platform.Animation;

namespace Vostrel.Game.Presentation;

/// <summary>Advances a world skeletal animation 24 times a second instead of every frame.</summary>
public class ThrottledAnimator : Component
{
    public SkeletonAnimation? animation;
    public float timeInterval = 1f / 24f;
    public float deltaTime;

    protected override void OnFirstFrame()
    {
        animation ??= GetComponent<SkeletonAnimation>();
        if (animation == null) return;
        animation.Initialize();
        TakeOver(animation);
    }

    /// <summary>Start-up after the animation is initialised: the world one takes the advance over.</summary>
    protected virtual void TakeOver(SkeletonAnimation animation)
    {
        animation.KeepStateWhenDisabled = true;
        animation.AutoUpdate = false;
        ManualUpdate();
    }

    protected override void OnFrame()
    {
        if (animation == null) return;
        deltaTime += Clock.DeltaTime;
        if (deltaTime >= timeInterval) ManualUpdate();
    }

    public virtual void ManualUpdate()
    {
        if (animation == null) return;
        // Advance by the one step that comes off, not by all that built up: the remainder carries over,
        // so advancing it now as well would play the animation about a tenth too fast.
        animation.Advance(deltaTime >= timeInterval ? timeInterval : Math.Max(0f, deltaTime));
        animation.ApplyPose();
        deltaTime -= timeInterval;
    }
}
