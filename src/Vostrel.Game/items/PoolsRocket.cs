using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Items;

/// <summary>The rocket markers on the board and the rockets in the air.</summary>
public class PoolsRocket : Component
{
    public const float FLIGHT_TIME = 1f;

    public static PoolsRocket? instance { get => GameSession.Current.rockets; set => GameSession.Current.rockets = value; }
    public Template objectPrefab = null!;
    public Template rocketFlyPrefabs = null!;
    // markers and flights come back for the next launch: a chain of them then builds nothing once warmed up
    ObjectPool<Rocket>? markers;
    ObjectPool<RocketFly>? flights;

    ObjectPool<Rocket> Markers => markers ??= new ObjectPool<Rocket>(objectPrefab, Transform);
    ObjectPool<RocketFly> Flights => flights ??= new ObjectPool<RocketFly>(rocketFlyPrefabs, Transform);

    /// <summary>The markers on the board, oldest first: the ones the pool has out.</summary>
    public IReadOnlyList<Rocket> pooledObjects => Markers.Live;
    /// <summary>The rockets in the air.</summary>
    public IReadOnlyList<RocketFly> rocketFlyObjects => Flights.Live;

    protected override void OnCreate() => Claim(ref GameSession.Current.rockets, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.rockets, this);

    public Rocket GetRocket()
    {
        var rocket = Markers.Get(Transform)!;
        rocket.launch ??= () => DestroyRocket(rocket);
        return rocket;
    }

    public RocketFly GetRocketFly() => Flights.Get(Transform)!;

    /// <summary>Launches the rocket after <paramref name="time"/> seconds, at once for 0.</summary>
    public void PoolObject(Rocket obj, float time)
    {
        if (obj.isLaunching) return;
        obj.isLaunching = true;
        Statistics.RocketLaunched();
        if (time == 0) DestroyRocket(obj);
        else LaunchLater(obj, time);
    }

    // owned by the marker: its give-back cancels a launch still on the way
    void LaunchLater(Rocket obj, float time) => Tweens.DelayedCall(time, obj.launch!, unscaled: true, owner: obj.Object);

    public void DestroyRocket(Rocket obj)
    {
        if (!Markers.IsOut(obj)) return;
        SoundManager.PlaySound("RocketsFlight", 0.6f);
        obj.StopSpin();
        var from = obj.Transform.Position;
        var start = new Vector3(from.X, from.Y, from.Z - 4f);
        for (int z = 0; z < 4; z++)
        {
            var fly = GetRocketFly();
            fly.SetTranform(start, obj.IRocket, obj.JRocket, z);
            fly.Fly(FLIGHT_TIME);
        }
        Markers.Return(obj);
    }

    public void PoolObject(RocketFly obj)
    {
        if (!Flights.IsOut(obj)) return;
        Tweens.Kill(obj.mTransform);
        Flights.Return(obj);
        if (Flights.Live.Count > 0 || AnyLaunchDue()) return;
        Live(Manager.instance)?.FlightsLanded();
    }

    /// <summary>One marker goes without launching: the game it stood in has no rocket there now.</summary>
    public void PutAway(Rocket obj)
    {
        if (!Markers.IsOut(obj)) return;
        obj.StopSpin();
        Markers.Return(obj);
    }

    /// <summary>Every marker goes without launching; with nothing left to fly, the flag comes down.</summary>
    public void PoolObject()
    {
        var markers = Markers.Live;
        for (int k = markers.Count - 1; k >= 0; k--)
        {
            var rocket = markers[k];
            rocket.StopSpin();
            Markers.Return(rocket);
        }
    }

    /// <summary>The end of a game or a restart: markers and flights go, and nothing is left to wait for.</summary>
    public void PoolAll()
    {
        PoolObject();
        var flights = Flights.Live;
        for (int k = flights.Count - 1; k >= 0; k--)
        {
            var fly = flights[k];
            Tweens.Kill(fly.mTransform);
            Flights.Return(fly);
        }
    }

    public void Effect(int i, int j, bool isShake)
    {
        var markers = Markers.Live;
        for (int k = 0; k < markers.Count; k++)
        {
            if (!markers[k].CheckVisible(i, j)) continue;
            markers[k].Preview(isShake);
            return;
        }
    }

    bool AnyLaunchDue()
    {
        var markers = Markers.Live;
        for (int k = 0; k < markers.Count; k++)
            if (markers[k].isLaunching) return true;
        return false;
    }
}
