using Vostrel.Platform;
using Vostrel.Game.Presentation;
using Vostrel.Game.Core;

namespace Vostrel.Game.Items;

/// <summary>The bombs on the board, oldest first.</summary>
public class PoolsBomb : Component
{
    public static PoolsBomb? instance { get => GameSession.Current.bombs; set => GameSession.Current.bombs = value; }
    public Template objectPrefab = null!;
    ObjectPool<Bomb>? pool;

    ObjectPool<Bomb> Pool => pool ??= new ObjectPool<Bomb>(objectPrefab, Transform);

    /// <summary>The bombs on the board, oldest first: the ones the pool has out.</summary>
    public IReadOnlyList<Bomb> listBomb => Pool.Live;

    protected override void OnCreate() => Claim(ref GameSession.Current.bombs, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.bombs, this);

    public Bomb GetObjectForType()
    {
        var bomb = Pool.Get(Transform)!;
        bomb.removal ??= () => Remove(bomb);
        return bomb;
    }

    /// <summary>A defused bomb goes after <paramref name="time"/> seconds (at once for 0), with its sound.</summary>
    public void PoolObject(Bomb obj, float time)
    {
        if (time == 0) Remove(obj);
        else RemoveLater(obj, time);
    }

    // owned by the bomb: its give-back cancels a removal still on the way
    void RemoveLater(Bomb obj, float time) => Tweens.DelayedCall(time, obj.removal!, unscaled: true, owner: obj.Object);

    void Remove(Bomb obj)
    {
        // an explosion may have taken every bomb meanwhile
        if (!Pool.Return(obj)) return;
        SoundManager.PlaySound("boomEat", 1f);
    }

    /// <summary>One bomb goes back at once, silently: the game it stood in has none there now.</summary>
    public void PutAway(Bomb obj) => Pool.Return(obj);

    /// <summary>Every bomb goes back at once, silently.</summary>
    public void PoolObject() => Pool.ReturnAll();

    public void Effect(int i, int j, bool isShake)
    {
        var bombs = Pool.Live;
        for (int k = 0; k < bombs.Count; k++)
        {
            if (!bombs[k].CheckVisible(i, j)) continue;
            bombs[k].Preview(isShake);
            return;
        }
    }
}
