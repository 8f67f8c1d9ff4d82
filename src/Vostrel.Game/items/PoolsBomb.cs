using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The bombs on the board, oldest first.</summary>
public class PoolsBomb : Component
{
    public static PoolsBomb? instance;
    static PoolsBomb() => Statics.OnReset(() => instance = null);
    public Template objectPrefab = null!;
    public List<Bomb> listBomb = new();

    protected override void OnCreate()
    {
        if (Alive(instance)) { Object.Destroy(); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public Bomb GetObjectForType()
    {
        var bomb = objectPrefab.Instantiate<Bomb>(Transform);
        bomb.Object.Name = objectPrefab.Name;
        listBomb.Add(bomb);
        return bomb;
    }

    /// <summary>A defused bomb goes after <paramref name="time"/> seconds (at once for 0), with its sound.</summary>
    public void PoolObject(Bomb obj, float time)
    {
        if (time == 0) Remove(obj);
        else RemoveLater(obj, time);
    }

    // apart, so a removal at once (a rocket's) makes no closure
    void RemoveLater(Bomb obj, float time) => Tweens.DelayedCall(time, () => Remove(obj), unscaled: true, owner: obj.Object);

    void Remove(Bomb obj)
    {
        // an explosion may have taken every bomb meanwhile
        if (!listBomb.Remove(obj)) return;
        SoundManager.PlaySound("boomEat", 1f);
        obj.Release();
        obj.Object.Destroy();
    }

    /// <summary>Every bomb goes at once, silently.</summary>
    public void PoolObject()
    {
        foreach (var bomb in listBomb)
        {
            bomb.Release();
            bomb.Object.Destroy();
        }
        listBomb.Clear();
    }

    public void Effect(int i, int j, bool isShake)
    {
        foreach (var bomb in listBomb)
        {
            if (!bomb.CheckVisible(i, j)) continue;
            bomb.Preview(isShake);
            return;
        }
    }
}
