/*
 * Checks that a game can be rebuilt from its record alone. SelfPlay plays whole games, their
 * records pass through JSON, and Replay.Run must reach the same end state as the live model. One
 * test counts what those games contain, so that the comparison is known to exercise the rarer
 * rules. The rest spoil a good record and check where the replay stops: at an event's index, or at
 * -1 when the record is refused before its first event.
 */
using System.Text.Json;

namespace Vostrel.Rules.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// Four modes with 25 seeds each give 100 games.
    /// </summary>
    public static TheoryData<TypeGame, int> Games()
    {
        var data = new TheoryData<TypeGame, int>();
        foreach (var mode in new[] { TypeGame.Classic8, TypeGame.Time, TypeGame.Classic10, TypeGame.Bomb })
            for (int seed = 1; seed <= 25; seed++) data.Add(mode, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_record_replayed_in_the_rules_alone_ends_on_the_same_board_tray_and_score(TypeGame mode, int seed)
    {
        // One seed drives the player's choices and the other the game's own chance, so a failing
        // row can be played again exactly.
        var play = new SelfPlay(seed);
        var live = play.Play(mode, seed * 7919L);
        var text = live.Record.ToJson();

        var replay = Replay.Run(GameRecord.FromJson(text));

        Assert.True(replay.Ok, $"event {replay.ErrorIndex}: {replay.Error}");
        var end = replay.Model!;
        Assert.Equal(Boards.Show(live), Boards.Show(end));
        Assert.Equal(live.Tray, end.Tray);
        Assert.Equal(live.Score, end.Score);
        Assert.Equal(live.TimeLeft, end.TimeLeft);
        Assert.Equal(live.Bombs, end.Bombs);
        Assert.Equal(live.Bonuses, end.Bonuses);
        Assert.Equal((live.EndReason, live.IsOver), (end.EndReason, end.IsOver));
        Assert.Equal(TestJson.Serialize(live.GetCellsData()), TestJson.Serialize(end.GetCellsData()));
        // Equal boards could still hide a different number of random draws; an equal generator
        // state shows that the next deal would agree too.
        Assert.Equal(live.RandomState, end.RandomState);
    }

    [Fact]
    public void The_self_played_games_reach_every_part_of_the_rules()
    {
        int continues = 0, resumes = 0, rockets = 0, bombs = 0, timeUps = 0;
        // A row of theory data arrives as an array of objects, hence the casts. The seeds below
        // match those of the replay test, so the counts describe the same games.
        foreach (var row in Games())
        {
            var (mode, seed) = ((TypeGame)row[0], (int)row[1]);
            var play = new SelfPlay(seed);
            var m = play.Play(mode, seed * 7919L);
            continues += play.Continues;
            resumes += play.Resumes;
            // Counts landings in the record, not single rockets. The next two lines add at most
            // one per game, as a game has one end.
            rockets += m.Record.Events.Count(e => e.Kind == EventKind.FlightsLanded);
            bombs += m.EndReason == EndReason.Bomb ? 1 : 0;
            timeUps += m.EndReason == EndReason.TimeUp ? 1 : 0;
        }
        // Guards the replay test: if self-play stopped reaching continues, resumes, flights, bombs
        // or the clock's end, that test would still pass while checking less.
        Assert.True(continues > 5 && resumes > 5 && rockets > 20 && bombs > 0 && timeUps > 0,
            $"continues {continues}, resumes {resumes}, flights {rockets}, bombs {bombs}, time-ups {timeUps}");
    }

    static GameRecord Played(TypeGame mode, int seed = 3)
    {
        var play = new SelfPlay(seed);
        return GameRecord.FromJson(play.Play(mode, seed).Record.ToJson())!;
    }

    [Fact]
    public void A_drop_that_does_not_fit_fails_at_its_own_event()
    {
        var record = Played(TypeGame.Classic8);
        var k = record.Events.FindIndex(e => e.Kind == EventKind.Place);
        // the same piece again on the cell it has just filled
        record.Events.Insert(k + 1, record.Events[k] with { A = (record.Events[k].A + 1) % 3 });
        // The drop inserted before this one takes the next slot, with slot 2 wrapping to 0, on an
        // anchor already filled. This one repeats the original slot, now empty. The replay stops
        // at the first refusal, so either index and either message is accepted.
        record.Events.Insert(k + 2, record.Events[k]);
        var result = Replay.Run(record);
        Assert.False(result.Ok);
        Assert.InRange(result.ErrorIndex, k + 1, k + 2);
        Assert.Matches("does not fit|is empty", result.Error);
    }

    [Fact]
    public void A_drop_from_an_empty_slot_fails_with_its_index()
    {
        var record = Played(TypeGame.Classic10);
        var k = record.Events.FindIndex(e => e.Kind == EventKind.Place);
        // The first copy of the drop empties the slot, so the second is refused for the slot
        // before its place on the board matters.
        record.Events.Insert(k + 1, record.Events[k]);
        var result = Replay.Run(record);
        Assert.Equal(k + 1, result.ErrorIndex);
        Assert.Contains($"tray slot {record.Events[k].A} is empty", result.Error);
    }

    [Fact]
    public void A_tick_after_time_is_up_fails_and_a_tick_outside_time_mode_too()
    {
        var timed = Played(TypeGame.Time);
        var end = timed.Events.FindLastIndex(e => e.Kind == EventKind.Tick);
        // The self-played record already runs to the end of the game, so this tick comes after it.
        timed.Events.Add(RecordEvent.Of(EventKind.Tick));
        var result = Replay.Run(timed);
        Assert.Equal(timed.Events.Count - 1, result.ErrorIndex);
        Assert.Contains("after the game ended", result.Error);
        // FindLastIndex gives -1 when nothing matches, so this proves the game had ticks and did
        // end against a clock.
        Assert.True(end > 0);

        var classic = Played(TypeGame.Classic8);
        classic.Events.Insert(1, RecordEvent.Of(EventKind.Tick));
        Assert.Equal(1, Replay.Run(classic).ErrorIndex);
    }

    [Fact]
    public void A_flight_off_every_airborne_line_and_an_unknown_event_fail()
    {
        var record = Played(TypeGame.Classic8);
        // Inserted directly after the opening event, before any drop could have launched a rocket.
        record.Events.Insert(1, new RecordEvent(EventKind.FlightReaches, 0, 0));
        Assert.Contains("no rocket in the air", Replay.Run(record).Error);
        // An enum cast accepts any number, so an undefined kind can reach the replay and has to be
        // refused there.
        record.Events[1] = new RecordEvent((EventKind)77);
        Assert.Equal(1, Replay.Run(record).ErrorIndex);
    }

    [Theory]
    [InlineData(99, 8, "rules version 99")]
    [InlineData(GameModel.RulesVersion, 13, "no game mode 13")]
    public void A_record_of_other_rules_or_an_unknown_mode_is_refused_as_a_whole(int version, int mode, string reason)
    {
        var record = Played(TypeGame.Classic8);
        record.RulesVersion = version;
        record.Mode = (TypeGame)mode;
        var result = Replay.Run(record);
        // -1 means no event is to blame. No model is returned, as there are no rules or no board
        // to build one from.
        Assert.Equal(-1, result.ErrorIndex);
        Assert.Contains(reason, result.Error);
        Assert.Null(result.Model);
    }

    [Theory]
    [InlineData(4, 0, false, "rocket chance of 4")]
    [InlineData(5, -1, false, "score of -1")]
    [InlineData(5, 0, true, "piece 3")]
    public void A_record_that_starts_from_what_no_game_could_leave_is_refused(int ratio, int dealScore, bool both, string reason)
    {
        var record = Played(TypeGame.Classic8);
        // Each row spoils one value and leaves the others at 5, 0 and false, so the reason must
        // name the one it spoiled. The third sets both piece 3 flags together.
        record.Carry = new GameCarry { RatioShowRocket = ratio, DealScore = dealScore, IsAllowHaveBlock3 = true, IsHaveBlock3 = both };
        var result = Replay.Run(record);
        Assert.Equal(-1, result.ErrorIndex);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Events_are_written_as_short_arrays()
    {
        // The kind comes first: 1 for a drop, 2 for a tick, 3 for a time arrival. Unset numbers at
        // the end are left out, so the tick is just [2], while the 0 for the drop's row stays
        // because a column follows it.
        var record = new GameRecord { Mode = TypeGame.Time, Seed = 5, Events = { RecordEvent.Place(2, 0, 7), RecordEvent.Of(EventKind.Tick), new RecordEvent(EventKind.TimeArrives, 3) } };
        var text = record.ToJson();
        Assert.Contains("\"events\":[[1,2,0,7],[2],[3,3]]", text);
        // Numbers left out of the text must come back as their defaults, or the events would not
        // compare equal.
        Assert.Equal(record.Events, GameRecord.FromJson(text)!.Events);
    }
}
