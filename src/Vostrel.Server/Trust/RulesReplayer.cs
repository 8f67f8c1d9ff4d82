using System.Globalization;
using System.Text.Json;
using Vostrel.Rules;

namespace Vostrel.Server.Trust;

/// <summary>
/// Replays records in the game's own rules library, the very code the game plays by. A verified
/// run is a whole game from an empty board: a record that goes on from a saved position, or stops
/// before the game ended, proves nothing about its score.
/// </summary>
public sealed class RulesReplayer : IRecordReplayer
{
    public string CurrentVersion { get; } = GameModel.RulesVersion.ToString(CultureInfo.InvariantCulture);

    public ReplayVerdict Replay(ReadOnlySpan<byte> json)
    {
        GameRecord? record;
        try
        {
            record = JsonSerializer.Deserialize(json, RulesJson.Default.GameRecord);
        }
        catch (JsonException e)
        {
            return ReplayVerdict.Refuse("the record is not a game record: " + e.Message);
        }
        if (record == null) return ReplayVerdict.Refuse("the record is empty");
        string version = record.RulesVersion.ToString(CultureInfo.InvariantCulture);
        if (version != CurrentVersion)
            return ReplayVerdict.Refuse("unknown rules version " + version + ": this service replays version " + CurrentVersion);
        if (record.Start != null) return ReplayVerdict.Refuse("a verified run starts from an empty board, not from a saved position");
        // the rules' own test of what a game carries runs in the replay; the service adds only its ceiling
        if (record.Carry is { RatioShowRocket: > MaxCarriedRocketChance } carry)
            return ReplayVerdict.Refuse("the record's carried rocket chance " + carry.RatioShowRocket + " is not one a game can leave");
        if (record.Events is not { } events) return ReplayVerdict.Refuse("the record has no list of events");
        // a game tests play once, at its start: a record of many tests would cost a replay each, for nothing
        int checks = 0;
        foreach (var e in events)
            if (e.Kind == EventKind.Check && ++checks > 1)
                return ReplayVerdict.Refuse("the record holds more than one test of play; a game makes one, at its start");

        var result = Vostrel.Rules.Replay.Run(record);
        if (!result.Ok)
        {
            if (result.ErrorIndex < 0) return ReplayVerdict.Refuse(result.Error!);
            var e = record.Events[result.ErrorIndex];
            return ReplayVerdict.Refuse(string.Create(CultureInfo.InvariantCulture,
                $"event {result.ErrorIndex} ({Name(e)}): {result.Error}"));
        }
        if (!result.Ended) return ReplayVerdict.Refuse("the record stops before the game ended");
        if (DropPace.Check(record, out int quick) is { } pace)
            return ReplayVerdict.Refuse(string.Create(CultureInfo.InvariantCulture, $"event {quick} ({Name(record.Events[quick])}): {pace}"));

        int ticks = 0;
        foreach (var e in record.Events)
            if (e.Kind == EventKind.Tick) ticks++;
        // the longer of what the clock ran and what the drops took: neither can exceed the real time since the run was issued
        double seconds = Math.Max(ticks, DropPace.PlayMs(record) / 1000.0);
        return new ReplayVerdict(null, version, (int)record.Mode, record.Seed, result.Score, record.Events.Count, seconds);
    }

    /// <summary>A rocket chance that play carried from one game into the next never reaches in a verified run.</summary>
    const int MaxCarriedRocketChance = 1000;

    static string Name(RecordEvent e) => e.Kind switch
    {
        EventKind.Place => string.Create(CultureInfo.InvariantCulture, $"place slot {e.A} at {e.B},{e.C}"),
        EventKind.FlightReaches => string.Create(CultureInfo.InvariantCulture, $"flight reaches {e.A},{e.B}"),
        EventKind.TimeArrives => string.Create(CultureInfo.InvariantCulture, $"time bonus {e.A} arrives"),
        var kind => kind.ToString().ToLowerInvariant(),
    };
}
