using System.Globalization;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Items;

/// <summary>
/// The item fields of a saved game that the general check lets through, mended before they go back on the board,
/// with the reason in the log.
/// </summary>
public static class SavedItems
{
    public const int MIN_BOMB = 1, MAX_BOMB = 10;
    public const int MIN_BONUS = 1, MAX_BONUS = 120;

    /// <summary>Mends the record in place.</summary>
    public static void Repair(GameData data, TypeGame mode)
    {
        var key = Data.KEY_GAME_DATA;
        KeepFirstOfEachCell(data, key);
        var rules = GameModes.Of(mode);
        if (rules.HasClock && data.countTimeLeft > rules.ClockSeconds)
        {
            Warn(key, $"has {Format(data.countTimeLeft)} s on its clock; it restarts at {Format(rules.ClockSeconds)} s");
            data.countTimeLeft = rules.ClockSeconds;
        }
        foreach (var c in data.cells)
        {
            switch (c.status)
            {
                case CellStatus.Bomb when !rules.HasBombs:
                case CellStatus.TimeBonus when !rules.HasTimeBonuses:
                    Warn(key, $"has a {Name(c.status)} at ({c.i}, {c.j}) in a mode without them; it is an ordinary jewel");
                    c.status = CellStatus.Filled;
                    break;
                case CellStatus.Bomb when c.count < MIN_BOMB || c.count > MAX_BOMB:
                    var count = Math.Clamp(c.count, MIN_BOMB, MAX_BOMB);
                    Warn(key, $"has a bomb at ({c.i}, {c.j}) counting {c.count}; it counts {count}");
                    c.count = count;
                    break;
                case CellStatus.TimeBonus when c.addTime < MIN_BONUS || c.addTime > MAX_BONUS:
                    var seconds = Math.Clamp(c.addTime, MIN_BONUS, MAX_BONUS);
                    Warn(key, $"has a time bonus at ({c.i}, {c.j}) of {c.addTime} s; it brings {seconds} s");
                    c.addTime = seconds;
                    break;
            }
        }
    }

    /// <summary>
    /// A cell holds one thing: a second record for it would put a second item on the cell, one the board no longer
    /// knows, which goes on counting and goes off over whatever lies there later.
    /// </summary>
    static void KeepFirstOfEachCell(GameData data, string key)
    {
        var seen = new HashSet<(int, int)>();
        for (int k = 0; k < data.cells.Count; k++)
        {
            var c = data.cells[k];
            if (seen.Add((c.i, c.j))) continue;
            Warn(key, $"has a second record for the cell ({c.i}, {c.j}) with status {(int)c.status}; the first is kept");
            data.cells.RemoveAt(k--);
        }
    }

    static string Name(CellStatus status) => status == CellStatus.Bomb ? "bomb" : "time bonus";

    static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static void Warn(string key, string what) => Log.Warning($"Saved game \"{key}\" {what}.");
}
