using Vostrel.Platform;

namespace Vostrel.Game.Screens;

/// <summary>Turns its object steadily while it is shown: the leaderboard's waiting sign.</summary>
public class LoadingSpin : Component
{
    public float degreesPerSecond = -200f;

    protected override void OnFrame() => Transform.LocalRotation += degreesPerSecond * Clock.UnscaledDeltaTime;
}
