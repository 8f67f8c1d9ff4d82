using Vostrel.Platform;
using Vostrel.Platform.Animation;

namespace Vostrel.Game;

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
        // only one step comes off: the remainder carries over to the next update
        animation.Advance(deltaTime);
        animation.ApplyPose();
        deltaTime -= timeInterval;
    }
}
