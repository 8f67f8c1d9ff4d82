using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>The end-of-game covers laid under dissolving cells.</summary>
public class PoolsBlockEnd : Component
{
    public static PoolsBlockEnd? instance { get => GameSession.Current.blockEnds; set => GameSession.Current.blockEnds = value; }
    public Template objectPrefab = null!;
    ObjectPool<BlockEndGame>? pool;

    protected override void OnCreate() => Claim(ref GameSession.Current.blockEnds, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.blockEnds, this);

    ObjectPool<BlockEndGame> Pool => pool ??= new ObjectPool<BlockEndGame>(objectPrefab, Transform);

    /// <summary>The covers on the board now.</summary>
    public IReadOnlyList<BlockEndGame> pooledObjects => Pool.Live;

    public BlockEndGame GetObjectForType() => Pool.Get(Transform)!;

    /// <summary>Takes every cover off the board.</summary>
    public void PoolObject() => Pool.ReturnAll();
}
