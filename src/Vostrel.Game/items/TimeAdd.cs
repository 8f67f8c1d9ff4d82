using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Items;

/// <summary>A time bonus on a filled cell: its seconds run down every tick, and clearing its line sends them to the clock.</summary>
public class TimeAdd : CellItem
{
    public WorldText txtCount = null!;
    public int Count;
    /// <summary>Collected: its line was cleared and it no longer counts down.</summary>
    public bool IsEat;
    public bool isShake;
    /// <summary>The rules' number for this bonus once collected, so its seconds reach the clock as that bonus; -1 before.</summary>
    public int bonusId = -1;

    public int IAddTime => row;
    public int JAddTime => column;

    public override int SavedNumber => Count;

    // made once, so a collection builds nothing
    Action toClock = null!, arrive = null!, breath = null!;
    internal Action fly = null!;

    protected override void OnCreate()
    {
        toClock = ToClock;
        arrive = Arrive;
        breath = Breath;
        fly = Fly;
    }

    protected override void Rest()
    {
        Count = 0;
        IsEat = false;
        isShake = false;
        bonusId = -1;
        txtCount.Object.SetActive(true);
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        txtCount.Object.SetActive(true);
        Transform.Position = position;
        Hold(i, j);
        IsEat = false;
    }

    public void SetCount(int seconds)
    {
        Count = seconds;
        SetTxtCount();
    }

    public void SetTxtCount() => txtCount.Text = ItemText.Number(Count);

    /// <summary>Up, a breath, then to the clock, 0.1 s for every unit of the way.</summary>
    public void Fly()
    {
        Idle();
        Transform.MoveY(Transform.Position.Y + 0.5f, 0.5f).SetEase(Ease.OutBounce).OnComplete(breath);
    }

    void Breath() => Tweens.DelayedCall(0.2f, toClock, unscaled: true, owner: Object);

    void ToClock()
    {
        var to = TimeCount.ClockPoint;
        var distance = Vector3.Distance(Transform.Position, to);
        Transform.Move(to, distance * 0.1f).OnComplete(arrive);
    }

    void Arrive()
    {
        Live(TimeCount.instance)?.AddTime(Count, bonusId);
        Statistics.TimeBonusCollected();
        Live(PoolAddTime.instance)?.PoolObject(this, 0);
    }

    static TimeCount? Live(TimeCount? c) => Alive(c) ? c : null;

    public override void Shake()
    {
        if (isShake) return;
        isShake = true;
        Transform.Rotate(30f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Idle()
    {
        if (!isShake) return;
        Tweens.Kill(Transform);
        Transform.LocalRotation = 0;
        isShake = false;
    }

    public override void Eaten() => IsEat = true;

    public override void Cleared(int delta) => Live(PoolAddTime.instance)?.PoolObject(this, Delay(delta));
}
