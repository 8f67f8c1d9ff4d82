namespace Vostrel.Rules;

/// <summary>
/// Takes a game back one drop: its record without the last drop and everything that followed it (the clears,
/// flights, items and the tray it dealt), played again. What comes back is exactly the game as it stood before
/// that drop, its generator included, because a record and its seed decide everything.
/// </summary>
public static class Undo
{
    /// <summary>How many drops the record holds, so how far a game can be taken back.</summary>
    public static int Drops(GameRecord record)
    {
        int drops = 0;
        foreach (var e in record.Events)
            if (e.Kind == EventKind.Place) drops++;
        return drops;
    }

    /// <summary>
    /// The game before its last drop, with room for <paramref name="room"/> more events, or null when the record
    /// holds no drop (or no longer plays: a record of a game that was never played by these rules).
    /// </summary>
    public static GameModel? BeforeLastDrop(GameRecord record, int room = GameModel.EVENTS_RESERVED)
    {
        int last = record.Events.FindLastIndex(e => e.Kind == EventKind.Place);
        if (last < 0) return null;
        var shorter = new GameRecord
        {
            RulesVersion = record.RulesVersion,
            Mode = record.Mode,
            Seed = record.Seed,
            Carry = record.Carry,
            Start = record.Start,
            Events = record.Events.GetRange(0, last),
        };
        var replay = Replay.Run(shorter, room);
        return replay.Ok ? replay.Model : null;
    }
}
