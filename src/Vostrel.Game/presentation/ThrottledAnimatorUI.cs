using Vostrel.Platform;
using Vostrel.Platform.Animation;

namespace Vostrel.Game;

/// <summary>Advances a UI skeletal animation 24 times a second instead of every frame.</summary>
public class ThrottledAnimatorUI : Component
{
    public SkeletonAnimation? animation;
    public float timeInterval = 1f / 24f;
    public float deltaTime;

    public void ManualUpdate() => throw new NotImplementedException();
}
