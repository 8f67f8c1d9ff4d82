using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Items;

/// <summary>The time bonuses on the board, oldest first.</summary>
public class PoolAddTime : Component
{
    public static PoolAddTime? instance;
    static PoolAddTime() => Statics.OnReset(() => instance = null);
    public Template objectPrefab = null!;
    public List<TimeAdd> listAddTime = new();
    ObjectPool<TimeAdd>? pool;

    ObjectPool<TimeAdd> Pool => pool ??= new ObjectPool<TimeAdd>(objectPrefab, Transform);

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public TimeAdd GetObjectForType()
    {
        var bonus = Pool.Get(Transform)!;
        listAddTime.Add(bonus);
        return bonus;
    }

    /// <summary>At once (0): the bonus goes with its sound. Otherwise it flies to the clock after that many seconds.</summary>
    public void PoolObject(TimeAdd obj, float time)
    {
        if (time == 0)
        {
            if (!listAddTime.Remove(obj)) return;
            SoundManager.PlaySound("appear", 1f);
            Pool.Return(obj);
            return;
        }
        // owned by the bonus: its give-back cancels a flight still to start
        Tweens.DelayedCall(time, obj.fly, unscaled: true, owner: obj.Object);
    }

    /// <summary>Every bonus goes at once, silently, those on their way to the clock too.</summary>
    public void PoolObject()
    {
        foreach (var bonus in listAddTime) Pool.Return(bonus);
        listAddTime.Clear();
    }

    public void Effect(int i, int j, bool isShake)
    {
        foreach (var bonus in listAddTime)
        {
            if (!bonus.CheckVisible(i, j)) continue;
            bonus.Preview(isShake);
            return;
        }
    }
}
