using Vostrel.Platform;

namespace Vostrel.Game.Presentation;

/// <summary>The motion of a pooled effect: played from its start values at every hand-out, stopped at every give-back.</summary>
public sealed class PooledMotion : Component, IPoolable
{
    /// <summary>Puts the parts back at their start values and starts their tweens.</summary>
    public Action play = static () => { };

    /// <summary>The objects whose tweens stop when the effect goes back.</summary>
    public SceneObject[] parts = Array.Empty<SceneObject>();

    void IPoolable.OnTakeFromPool() => play();

    void IPoolable.OnReturnToPool()
    {
        foreach (var part in parts) Tweens.Kill(part);
    }
}
