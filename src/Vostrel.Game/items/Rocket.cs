using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Items;

/// <summary>A rocket marker on a filled cell; clearing the cell launches it in four directions.</summary>
public class Rocket : CellItem
{
    public bool isShake;
    /// <summary>Its cell was cleared and its launch is on the way.</summary>
    public bool isLaunching;

    public int IRocket => row;
    public int JRocket => column;

    /// <summary>Its delayed launch, made once: a launch then builds nothing.</summary>
    internal Action? launch;

    protected override void Rest()
    {
        isShake = false;
        isLaunching = false;
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        Transform.Position = position;
        Hold(i, j);
        Transform.LocalScale = Vector3.Zero;
        Transform.Scale(Data.scaleBlockTypeGame, 0.5f).SetEase(Ease.OutBack);
    }

    public void SetInvisible(int d) => Live(PoolsRocket.instance)?.PoolObject(this, Delay(d));

    public override void Shake()
    {
        if (isShake) return;
        isShake = true;
        Transform.Rotate(360f, 2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Idle()
    {
        if (!isShake) return;
        StopSpin();
        isShake = false;
    }

    /// <summary>Stops the spin (and the pop-in) where they are and stands the marker upright at full size.</summary>
    public void StopSpin()
    {
        Tweens.Kill(Transform);
        Transform.LocalRotation = 0;
        Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
    }

    public override void Cleared(int delta) => SetInvisible(delta);
}
