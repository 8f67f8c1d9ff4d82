namespace Vostrel.Rules;

/// <summary>How a replay ended: the final game, or the event that broke a rule and why.</summary>
public sealed class ReplayResult
{
    public bool Ok => Error == null;
    /// <summary>The offending event's place in the record; -1 when the record itself cannot be played.</summary>
    public int ErrorIndex { get; init; } = -1;
    public string? Error { get; init; }
    /// <summary>The game as the last event left it (null when the record itself could not be played).</summary>
    public GameModel? Model { get; init; }
    public int Score => Model?.Score ?? 0;
    public bool Ended => Model?.Ended ?? false;
    public EndReason EndReason => Model?.EndReason ?? EndReason.None;
    /// <summary>The final board in saved-game form.</summary>
    public List<GameData.CellData> Cells => Model?.GetCellsData() ?? new();
    public IReadOnlyList<TrayPiece> Tray => Model?.Tray ?? Array.Empty<TrayPiece>();
}

/// <summary>Plays a record again in the rules alone.</summary>
public static class Replay
{
    /// <param name="record">The game to play again.</param>
    /// <param name="room">Events the replayed game may still take without its record growing: a resumed game's worth for
    /// a game that goes on, none for a check.</param>
    public static ReplayResult Run(GameRecord? record, int room = 0)
    {
        if (record == null) return Refused("there is no record");
        if (record.RulesVersion < GameModel.OldestRulesVersion || record.RulesVersion > GameModel.RulesVersion)
            return Refused($"the record was played by rules version {record.RulesVersion}; these play versions {GameModel.OldestRulesVersion} to {GameModel.RulesVersion}");
        if (record.Events == null) return Refused("the record has no list of events");
        // what a game can take over from the one before it, and no more
        if (record.Carry?.Problem() is { } carried) return Refused(carried);
        GameModel model;
        try
        {
            var reserve = record.Events.Count + Math.Max(room, 0);
            model = record.Start == null
                ? GameModel.NewGame(record.Mode, record.Seed, record.Carry, reserve, record.RulesVersion)
                : GameModel.FromSaved(record.Mode, record.Seed, record.Start, record.Carry, reserve, record.RulesVersion);
        }
        catch (ArgumentException e)
        {
            return Refused(e.Message);
        }
        for (int k = 0; k < record.Events.Count; k++)
        {
            var outcome = model.Apply(record.Events[k]);
            if (!outcome.Ok) return new ReplayResult { ErrorIndex = k, Error = outcome.Error, Model = model };
        }
        return new ReplayResult { Model = model };
    }

    static ReplayResult Refused(string reason) => new() { Error = reason };
}
