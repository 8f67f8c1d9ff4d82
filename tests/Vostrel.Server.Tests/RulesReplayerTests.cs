/*
 * These tests check that the replayer accepts the record of a whole bot-played game and refuses an
 * altered one with a reason. RulesBot.Play produces a finished game, its record is serialized to
 * JSON bytes, and Replay turns those bytes into a verdict whose Problem is null on success. The
 * refusal tests change a copy of the record, then compare the problem text with the expected
 * reason or event index.
 */
using System.Text.Json;
using Vostrel.Rules;
using Vostrel.Server.Trust;

namespace Vostrel.Server.Tests;

/// <summary>What the rules' replay says about real records, and about records someone has worked on.</summary>
public sealed class RulesReplayerTests
{
    readonly RulesReplayer rules = new();

    static byte[] Json(GameRecord record) => JsonSerializer.SerializeToUtf8Bytes(record, RulesJson.Default.GameRecord);

    /// <summary>
    /// The round trip through JSON gives a separate record, so edits to its events, carry or start
    /// leave the played game's own record alone.
    /// </summary>
    static GameRecord Copy(GameRecord record) => JsonSerializer.Deserialize(Json(record), RulesJson.Default.GameRecord)!;

    [Theory]
    [InlineData(TypeGame.Classic8, 11L)]
    [InlineData(TypeGame.Classic10, 12L)]
    [InlineData(TypeGame.Bomb, 13L)]
    [InlineData(TypeGame.Time, 14L)]
    public void A_whole_game_replays_to_its_own_score(TypeGame mode, long seed)
    {
        var game = RulesBot.Play(mode, seed);
        var verdict = rules.Replay(Json(game.Record));
        Assert.Null(verdict.Problem);
        Assert.Equal(((int)mode, seed, game.Score, game.Record.Events.Count), (verdict.Mode, verdict.Seed, verdict.Score, verdict.Events));
        Assert.True(game.Score > 0);
        // Ticks are counted from the record itself; below, they must be present in Time mode and
        // absent in the other modes.
        int ticks = game.Record.Events.Count(e => e.Kind == EventKind.Tick);
        // the game lasted as long as its clock ran, or as its drops took where no clock runs
        Assert.Equal(RulesBot.PlayTime(game).TotalSeconds, verdict.GameSeconds, 3);
        Assert.Equal(mode == TypeGame.Time, ticks > 0);
        Assert.True(verdict.GameSeconds > 10);
    }

    /// <summary>
    /// Each value selects one change in the switch below, except NotJson, which has no case there
    /// because it replaces the serialized bytes instead.
    /// </summary>
    public enum Tamper { MovedPiece, EventAfterTheEnd, UnknownVersion, CutShort, FromSavedPosition, RocketChance, RocketChanceBelowStart, NotJson, UnknownKind }

    [Theory]
    [InlineData(Tamper.MovedPiece, "event ")]
    [InlineData(Tamper.EventAfterTheEnd, "the game has ended")]
    [InlineData(Tamper.UnknownVersion, "unknown rules version 99")]
    [InlineData(Tamper.CutShort, "stops before the game ended")]
    [InlineData(Tamper.FromSavedPosition, "starts from an empty board")]
    [InlineData(Tamper.RocketChance, "carried rocket chance")]
    [InlineData(Tamper.RocketChanceBelowStart, "starts with a rocket chance of")] // the rules' own test of the carry
    [InlineData(Tamper.NotJson, "not a game record")]
    [InlineData(Tamper.UnknownKind, "there is no event of kind 42")]
    public void A_worked_on_record_is_refused_with_the_reason(Tamper tamper, string message)
    {
        var game = RulesBot.Play(TypeGame.Classic8, 21);
        var record = Copy(game.Record);
        int firstPlace = record.Events.FindIndex(e => e.Kind == EventKind.Place);
        switch (tamper)
        {
            case Tamper.MovedPiece:
                // the same drop one column over lands elsewhere or not at all: the game after it is not the one dealt
                var e = record.Events[firstPlace + 5];
                // Both shifts wrap within 0 to 7 for the 8 by 8 board, so C 6 becomes 1 and B 4
                // becomes 1. Neither shift is a multiple of 8, so both values differ from the
                // recorded ones. Where the replay then stops depends on the game, hence the loose
                // expected text "event ".
                record.Events[firstPlace + 5] = e with { C = (e.C + 3) % 8, B = (e.B + 5) % 8 };
                break;
            case Tamper.EventAfterTheEnd: record.Events.Add(RecordEvent.Place(0, 0, 0)); break;
            case Tamper.UnknownVersion: record.RulesVersion = 99; break;
            case Tamper.CutShort: record.Events.RemoveRange(record.Events.Count - 10, 10); break;
            case Tamper.FromSavedPosition: record.Start = new GameData(); break;
            case Tamper.RocketChance: record.Carry.RatioShowRocket = 5000; break;
            case Tamper.RocketChanceBelowStart: record.Carry.RatioShowRocket = GameModel.ROCKET_CHANCE_START - 1; break;
            case Tamper.UnknownKind: record.Events.Insert(firstPlace, new RecordEvent((EventKind)42)); break;
        }
        // Broken twice over as a record: the object is never closed, and events is a number where
        // a list belongs.
        byte[] json = tamper == Tamper.NotJson ? "{\"events\": 5"u8.ToArray() : Json(record);
        var verdict = rules.Replay(json);
        Assert.NotNull(verdict.Problem);
        Assert.Contains(message, verdict.Problem);
        // The added event is the last one, so its zero-based index is the count after the addition
        // minus one.
        if (tamper is Tamper.EventAfterTheEnd) Assert.StartsWith("event " + (record.Events.Count - 1) + " (place slot 0 at 0,0)", verdict.Problem);
    }

    [Fact]
    public void A_changed_drop_names_the_event_where_the_game_parted_from_the_record()
    {
        var game = RulesBot.Play(TypeGame.Classic10, 31);
        var record = Copy(game.Record);
        // a drop into a slot the tray does not hold
        int k = record.Events.FindLastIndex(e => e.Kind == EventKind.Place);
        // Only this event is replaced, so the problem must carry its index k and the slot, row and
        // column written here. The text after the colon is left open.
        record.Events[k] = RecordEvent.Place(7, 0, 0);
        var verdict = rules.Replay(Json(record));
        Assert.StartsWith("event " + k + " (place slot 7 at 0,0): ", verdict.Problem);
    }
}
