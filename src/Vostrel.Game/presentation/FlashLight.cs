using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The light that sweeps across the filled cells every 15 s.</summary>
public class FlashLight : Component
{
    public Transform mTransform = null!;

    public void LaunchProjectile() => throw new NotImplementedException();

    /// <summary>Builds the light (shown only inside the cells' masks) in the game scene.</summary>
    public static FlashLight Create() => new SceneObject("FlashLight").AddComponent<FlashLight>(); // stand-in
}
