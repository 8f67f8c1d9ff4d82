using Vostrel.Platform;
using Vostrel.Game.Presentation;
using Vostrel.Game.Core;

namespace Vostrel.Game.Items;

/// <summary>The time bonuses on the board, oldest first.</summary>
public class PoolAddTime : Component
{
    public static PoolAddTime? instance { get => GameSession.Current.timeAdds; set => GameSession.Current.timeAdds = value; }
    public Template objectPrefab = null!;
    ObjectPool<TimeAdd>? pool;

    ObjectPool<TimeAdd> Pool => pool ??= new ObjectPool<TimeAdd>(objectPrefab, Transform);

    /// <summary>The bonuses on the board (or flying to the clock), oldest first: the ones the pool has out.</summary>
    public IReadOnlyList<TimeAdd> listAddTime => Pool.Live;

    protected override void OnCreate() => Claim(ref GameSession.Current.timeAdds, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.timeAdds, this);

    public TimeAdd GetObjectForType() => Pool.Get(Transform)!;

    /// <summary>At once (0): the bonus goes with its sound. Otherwise it flies to the clock after that many seconds.</summary>
    public void PoolObject(TimeAdd obj, float time)
    {
        if (time == 0)
        {
            if (Pool.Return(obj)) SoundManager.PlaySound("appear", 1f);
            return;
        }
        // owned by the bonus: its give-back cancels a flight still to start
        Tweens.DelayedCall(time, obj.fly, unscaled: true, owner: obj.Object);
    }

    /// <summary>One bonus goes at once, silently: the game it stood in has none there now.</summary>
    public void PutAway(TimeAdd obj) => Pool.Return(obj);

    /// <summary>Every bonus goes at once, silently, those on their way to the clock too.</summary>
    public void PoolObject() => Pool.ReturnAll();

    public void Effect(int i, int j, bool isShake)
    {
        var bonuses = Pool.Live;
        for (int k = 0; k < bonuses.Count; k++)
        {
            if (!bonuses[k].CheckVisible(i, j)) continue;
            bonuses[k].Preview(isShake);
            return;
        }
    }
}
