using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Presentation;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Items;

/// <summary>A numbered bomb on a filled cell: it counts down with every placement and ends the game at zero.</summary>
public class Bomb : CellItem
{
    public WorldText txtCount = null!;
    public int Count;
    public bool isShake;
    public Vector3 localPos;
    /// <summary>Defused: its line was cleared and it waits for its removal.</summary>
    public bool IsEat;

    public int IBomb => row;
    public int JBomb => column;

    public override int SavedNumber => Count;

    /// <summary>Its delayed removal, made once: a defuse then builds nothing.</summary>
    internal Action? removal;

    protected override void Rest()
    {
        Count = 0;
        isShake = false;
        IsEat = false;
        localPos = Vector3.Zero;
        txtCount.Object.SetActive(true);
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        txtCount.Object.SetActive(true);
        Transform.Position = position;
        Hold(i, j);
        IsEat = false;
        localPos = Transform.LocalPosition;
    }

    public void SetCount(int count)
    {
        Count = count;
        SetTxtCount();
    }

    public void SetTxtCount() => txtCount.Text = ItemText.Number(Count);

    /// <summary>The one state a bomb is ever sent to: it explodes and takes every bomb with it.</summary>
    public const int STATE_EXPLODE = 2;

    /// <summary><see cref="STATE_EXPLODE"/> is the explosion; the others do nothing.</summary>
    public void SetState(int state)
    {
        if (state != STATE_EXPLODE) return;
        txtCount.Object.SetActive(false);
        var pools = Live(Pools.instance);
        var blast = pools?.GetObjectForType("Explosive");
        if (pools != null && blast != null)
        {
            var p = Transform.Position;
            blast.Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.1f);
            pools.PoolObject(blast, 0.7f);
        }
        Live(PoolsBomb.instance)?.PoolObject();
    }

    public override void Shake()
    {
        if (isShake) return;
        isShake = true;
        var lift = Rng.Range(0.05f, 0.08f);
        var time = Rng.Range(0.5f, 0.8f);
        Transform.LocalMoveY(localPos.Y + lift, time).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Idle()
    {
        if (!isShake) return;
        Tweens.Kill(Transform);
        Transform.LocalPosition = localPos;
        isShake = false;
    }

    public override void Eaten() => IsEat = true;

    public override void Cleared(int delta)
    {
        Statistics.BombDefused();
        Live(PoolsBomb.instance)?.PoolObject(this, Delay(delta));
    }
}
