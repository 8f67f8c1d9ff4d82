using System.Globalization;

namespace Vostrel.Rules;

/// <summary>
/// How quickly a person places pieces, against the drop times a record carries (rules version 2 on). A hand picks a
/// piece, carries it over the board and lets go: the game's own quickest self-play takes about a quarter of a second a
/// drop with the mouse and longer with the keys, and a person takes longer than that. A record whose drops come
/// quicker, sustained over <see cref="WINDOW"/> drops, was not placed by hand.
/// </summary>
public static class DropPace
{
    /// <summary>Drops over which the pace is measured: a lucky burst of two or three is not a pace.</summary>
    public const int WINDOW = 10;
    /// <summary>The least time <see cref="WINDOW"/> drops take: 150 ms a drop on average.</summary>
    public const int MIN_WINDOW_MS = 1500;

    /// <summary>
    /// Why the drops come faster than a hand places pieces, naming the drop's time, or null; <paramref name="index"/> is
    /// the offending event (-1 when none).
    /// </summary>
    public static string? Check(GameRecord record, out int index)
    {
        index = -1;
        if (record.RulesVersion < 2) return null;
        Span<int> recent = stackalloc int[WINDOW];
        int drops = 0;
        for (int k = 0; k < record.Events.Count; k++)
        {
            var e = record.Events[k];
            if (e.Kind != EventKind.Place) continue;
            int slot = drops % WINDOW;
            if (drops >= WINDOW && e.D - recent[slot] < MIN_WINDOW_MS)
            {
                index = k;
                return string.Create(CultureInfo.InvariantCulture,
                    $"{WINDOW} drops in {e.D - recent[slot]} ms, up to the one at {e.D} ms: a hand needs at least {MIN_WINDOW_MS} ms for {WINDOW}");
            }
            recent[slot] = e.D;
            drops++;
        }
        return null;
    }

    /// <summary>How long the game was played by its own clock: its last drop's time (0 for records without times).</summary>
    public static int PlayMs(GameRecord record)
    {
        for (int k = record.Events.Count - 1; k >= 0; k--)
            if (record.Events[k].Kind == EventKind.Place) return record.Events[k].D;
        return 0;
    }
}
