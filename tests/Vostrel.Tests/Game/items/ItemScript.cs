using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Tests.Game.Items;

/// <summary>Puts items on the board the way the game does and plays drops onto it.</summary>
static class ItemScript
{
    public static IReadOnlyList<Bomb> Bombs => PoolsBomb.instance!.listBomb;
    public static IReadOnlyList<Rocket> Rockets => PoolsRocket.instance!.pooledObjects;
    public static IReadOnlyList<RocketFly> Flights => PoolsRocket.instance!.rocketFlyObjects;
    public static IReadOnlyList<TimeAdd> Bonuses => PoolAddTime.instance!.listAddTime;
    public static TimeCount Countdown => TimeCount.instance!;

    public static Bomb PutBomb(int i, int j, int count)
    {
        GameDriver.Put(GameDriver.Now.Bomb(i, j, count));
        return (Bomb)GameDriver.Board.cells[i, j].item!;
    }

    public static Rocket PutRocket(int i, int j)
    {
        GameDriver.Put(GameDriver.Now.Rocket(i, j));
        return (Rocket)GameDriver.Board.cells[i, j].item!;
    }

    public static TimeAdd PutBonus(int i, int j, int seconds)
    {
        GameDriver.Put(GameDriver.Now.Bonus(i, j, seconds));
        return (TimeAdd)GameDriver.Board.cells[i, j].item!;
    }

    /// <summary>A tray of one piece of <paramref name="kind"/>, dropped with its anchor on (i, j).</summary>
    public static void Drop(GameDriver d, int kind, int i, int j)
    {
        d.SetTray((kind, 0));
        d.Drag(GameDriver.Slot(0), i, j);
    }

    /// <summary>How often each sound was asked for since the <paramref name="from"/>-th.</summary>
    public static int Heard(GameDriver d, string name, int from = 0) => d.Host.Sounds.Skip(from).Count(s => s.Name == name);

    /// <summary>Game time of the first time the sound was asked for since the <paramref name="from"/>-th, or null.</summary>
    public static float? FirstHeard(GameDriver d, string name, int from = 0) =>
        d.Host.Sounds.Skip(from).Where(s => s.Name == name).Select(s => (float?)s.Time).FirstOrDefault();

    /// <summary>Whether the item is on show: one its pool has taken back waits there, inactive, for its next placement.</summary>
    public static bool OnBoard(CellItem item) => item.Object.ActiveSelf;

    public static bool Empty(int i, int j) => GameDriver.Board.cells[i, j].status == CellStatus.Empty;
}
