using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Presentation;

/// <summary>The light that sweeps across the filled cells every 15 s.</summary>
public class FlashLight : Component
{
    static readonly Vector3 start = new(-4.72f, 5.48f, -1.1f);
    static readonly Vector3 end = new(4.42f, -3.66f, -1.1f);

    public Transform mTransform = null!;
    /// <summary>Switches the board's cell masks; the light shows only inside them.</summary>
    public Action<bool> setSpriteMask = SetBoardMasks;

    Action arrived = null!;

    protected override void OnCreate()
    {
        arrived = Arrived;
        // a timer of its own, not a tween call: it keeps its beat whatever the game's pause flag says
        Scheduler.Repeat(Object, LaunchProjectile, 4f, 15f);
    }

    public void LaunchProjectile()
    {
        if (PlayerOptions.reduceMotion) return;
        setSpriteMask(true);
        mTransform.Move(end, 4f).SetEase(Ease.OutQuad).OnComplete(arrived);
    }

    void Arrived()
    {
        mTransform.Position = start;
        setSpriteMask(false);
    }

    static void SetBoardMasks(bool isActive)
    {
        Live(Cells.instance)?.SetSpriteMask(isActive);
    }

    /// <summary>Builds the light (shown only inside the cells' masks) in the game scene.</summary>
    public static FlashLight Create()
    {
        var o = new SceneObject("FlashLight");
        o.Transform.Position = start;
        // the long strip lies along the other diagonal, so it crosses the board as one edge of light
        o.Transform.LocalRotation = -45f;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.LightSweep;
        sr.VisibleInsideMask = true;
        var light = o.AddComponent<FlashLight>();
        light.mTransform = o.Transform;
        return light;
    }
}
