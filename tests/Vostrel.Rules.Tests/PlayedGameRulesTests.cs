/*
 * Holds Replay.Run and the live GameModel to the same rules about time, continues and endings.
 * Some tests take the record of a self-played game, change one thing in it and expect the replay
 * to stop at that event with a matching reason. Others drive a live model, send it through its
 * saved JSON and a replay as a restart would, and check that limits already used up stay used up.
 * The last ones cover the older rules version, the written form of a drop and unknown versions.
 */
using System.Text.Json;

namespace Vostrel.Rules.Tests;

/// <summary>
/// What a record must hold to be a game someone played: drops at their own times and, in time mode, against a
/// running clock; one continue whatever restarts come between; an end only where the rules reach one; one test at
/// the start. Records of version 1 keep their own, looser, rules.
/// </summary>
public sealed class PlayedGameRulesTests
{
    /// <summary>
    /// Plays a whole game from fixed seeds and returns its record by way of JSON, so a test can
    /// edit the events without touching the model that made them. The forgeries need games long
    /// enough for their edits; the one using Nth with 5 needs six drops.
    /// </summary>
    static GameRecord Played(TypeGame mode, int seed)
    {
        var play = new SelfPlay(seed);
        var model = play.Play(mode, seed * 31L);
        return GameRecord.FromJson(model.Record.ToJson())!;
    }

    /// <summary>
    /// Finds the index in Events of the n-th event of a kind, counting from 0. The counter moves
    /// only on a matching kind: in Check, Place, Tick, Place, asking for Place number 1 gives index
    /// 3. It throws when there are too few, so a short game cannot pass for a tested one.
    /// </summary>
    static int Nth(GameRecord r, EventKind kind, int n = 0)
    {
        for (int k = 0, seen = 0; k < r.Events.Count; k++)
            if (r.Events[k].Kind == kind && seen++ == n) return k;
        throw new InvalidOperationException($"the record has no {kind} number {n}");
    }

    /// <summary>
    /// These strings are also the keys of the switch in the test below. The last one has no case of
    /// its own and runs as the default, and so would any new name added without a case.
    /// </summary>
    public static TheoryData<string> Forgeries() => new()
    {
        "a time game whose clock never ticks",
        "a drop timed before the one before it",
        "a drop timed before the game began",
        "a game over while pieces still fit",
        "a second test of play",
        "a test of play after the first drop",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_record_no_one_played_is_refused_at_the_event_that_gives_it_away(string forgery)
    {
        GameRecord r;
        int at;
        string expected;
        switch (forgery)
        {
            case "a time game whose clock never ticks":
                r = Played(TypeGame.Time, 3);
                r.Events.RemoveAll(e => e.Kind == EventKind.Tick);
                // The replay fails at whichever drop first exceeds the limit, and that index
                // depends on the game. -1 marks it as unknown, and only the kind of the failing
                // event is checked.
                at = -1;
                expected = "since the clock last ticked";
                break;
            case "a drop timed before the one before it":
                r = Played(TypeGame.Classic8, 4);
                at = Nth(r, EventKind.Place, 5);
                // The drop now claims a time one millisecond before its predecessor: if that one
                // fell at 1000, this one says 999.
                r.Events[at] = r.Events[at] with { D = r.Events[Nth(r, EventKind.Place, 4)].D - 1 };
                expected = "comes before the drop";
                break;
            case "a drop timed before the game began":
                r = Played(TypeGame.Classic10, 5);
                at = Nth(r, EventKind.Place);
                // The first drop has no predecessor, so it is measured against 0, which is why the
                // message names a drop at 0 ms.
                r.Events[at] = r.Events[at] with { D = -5 };
                expected = "comes before the drop at 0 ms";
                break;
            case "a game over while pieces still fit":
                r = Played(TypeGame.Bomb, 6);
                // The record is cut right after the fourth drop, so the added GameOver lands
                // exactly at this index.
                at = Nth(r, EventKind.Place, 3) + 1;
                r.Events.RemoveRange(at, r.Events.Count - at);
                r.Events.Add(RecordEvent.Of(EventKind.GameOver));
                expected = "has not ended";
                break;
            case "a second test of play":
                r = Played(TypeGame.Classic8, 7);
                // Event 0 is the opening test of play, so this puts a second one directly behind
                // it, before any drop.
                at = 1;
                r.Events.Insert(at, RecordEvent.Of(EventKind.Check));
                expected = "comes once";
                break;
            default:
                r = Played(TypeGame.Classic8, 8);
                at = Nth(r, EventKind.Place) + 1;
                r.Events.Insert(at, RecordEvent.Of(EventKind.Check));
                expected = "comes once";
                break;
        }

        // A forgery is still a well-formed record; only replaying its events under the rules can
        // show what is wrong.
        var replay = Replay.Run(r);

        Assert.False(replay.Ok, forgery);
        if (at >= 0) Assert.Equal(at, replay.ErrorIndex);
        else Assert.Equal(EventKind.Place, r.Events[replay.ErrorIndex].Kind);
        Assert.Contains(expected, replay.Error);
    }

    [Fact]
    public void A_time_game_takes_a_quick_hands_drops_between_two_ticks_and_no_more()
    {
        var m = GameModel.NewGame(TypeGame.Time, 11);
        Assert.True(m.Check().Ok);
        var ms = 0;
        // The times keep rising by 200 ms, so no drop can be refused for coming too early and only
        // the count since the last tick matters.
        for (int k = 0; k < GameModel.MAX_DROPS_BETWEEN_TICKS; k++)
        {
            Assert.True(DropAnywhere(m, ms += 200).Ok, $"drop {k}");
            // a restart of the program does not give the hand a fresh second
            if (k % 4 == 3) Resumed(ref m);
        }
        var refused = DropAnywhere(m, ms += 200);
        Assert.Contains($"at most {GameModel.MAX_DROPS_BETWEEN_TICKS} between two ticks", refused.Error);
        // The tick starts the count again, so the next drop is accepted.
        Assert.True(m.Tick().Ok);
        Assert.True(DropAnywhere(m, ms += 200).Ok);
    }

    // a saved game goes through its JSON and its record replays; drops since the last tick carry over
    static void Resumed(ref GameModel m)
    {
        // Only the record is taken from the saved data; the board, tray and drop count are rebuilt
        // by replaying it. The caller's model is replaced through the ref parameter.
        var saved = JsonSerializer.Deserialize(JsonSerializer.Serialize(m.ToGameData(), RulesJson.Default.GameData), RulesJson.Default.GameData)!;
        var replay = Replay.Run(saved.record, GameModel.EVENTS_RESERVED);
        Assert.True(replay.Ok, replay.Error);
        m = replay.Model!;
        Assert.True(m.Resume().Ok);
    }

    /// <summary>
    /// Takes the first tray piece that fits, trying rows from the bottom and columns from the left,
    /// and returns what Place says. A fit does not promise success: Place may still refuse the drop
    /// for its time, so callers must look at the outcome.
    /// </summary>
    static Outcome DropAnywhere(GameModel m, int ms)
    {
        foreach (var p in m.Tray)
            for (int i = 0; i < m.N; i++)
                for (int j = 0; j < m.N; j++)
                    if (m.Fits(p.Kind, i, j)) return m.Place(p.Slot, i, j, ms);
        throw new InvalidOperationException("nothing fits");
    }

    /// <summary>A full board, a score, and a tray piece that fits nowhere: the resume finds the game out of moves.</summary>
    static GameData OutOfMovesSave(bool continueUsed)
    {
        var saved = new GameData { score = 500, continueUsed = continueUsed };
        // With all 64 cells filled no piece can fit, whatever its shape.
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                saved.cells.Add(new GameData.CellData(i, j, 1, CellStatus.Filled, 0, 0));
        saved.blocks.Add(new GameData.BlockData(3, 0, 2));
        return saved;
    }

    [Theory]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    // version 1 gave a fresh continue after every restart; its records keep that
    [InlineData(1, true, true)]
    public void The_saved_game_keeps_continue_used_so_a_restart_offers_no_second_one(int version, bool used, bool offered)
    {
        // Going through text makes the flag survive the file itself, not just the object in
        // memory.
        var text = JsonSerializer.Serialize(OutOfMovesSave(used), RulesJson.Default.GameData);
        var m = GameModel.FromSaved(TypeGame.Classic8, 5, JsonSerializer.Deserialize(text, RulesJson.Default.GameData)!, version: version);

        // The game has to be out of moves before Continue is asked; otherwise a refusal could come
        // from a game still running.
        Assert.Equal(EndReason.OutOfMoves, m.Resume().Ended);

        Assert.Equal(offered, m.Continue().Ok);
    }

    [Fact]
    public void One_continue_per_game_whatever_resumes_stand_between()
    {
        var m = GameModel.FromSaved(TypeGame.Classic8, 5, OutOfMovesSave(false));
        m.Resume();
        Assert.True(m.Continue().Ok);
        // ContinueCleared completes the continue begun above, and the game is saved only after
        // both steps.
        Assert.True(m.ContinueCleared().Ok);
        var saved = JsonSerializer.Serialize(m.ToGameData(), RulesJson.Default.GameData);
        Assert.Contains("\"continueUsed\":true", saved);

        // the record played again and resumed, as the next start of the program does
        var replay = Replay.Run(JsonSerializer.Deserialize(saved, RulesJson.Default.GameData)!.record, GameModel.EVENTS_RESERVED);
        Assert.True(replay.Ok, replay.Error);
        Assert.True(replay.Model!.Resume().Ok);
        Assert.True(replay.Model.IsContinueUsed);

        // a record that takes a second continue after a resume fails at it
        var r = replay.Model.Record;
        // The event is added straight to the list, past the checks of Continue, so it is the
        // replay that must refuse it, at the last index.
        r.Events.Add(RecordEvent.Of(EventKind.Continue));
        var forged = Replay.Run(r);
        Assert.Equal(r.Events.Count - 1, forged.ErrorIndex);
    }

    [Fact]
    public void Version_1_records_keep_their_own_rules()
    {
        // The second Check after a drop, and GameOver while pieces still fit, are both refused in
        // the forgeries above but accepted under version 1.
        var m = GameModel.NewGame(TypeGame.Classic8, 9, version: 1);
        Assert.True(m.Check().Ok);
        Assert.True(DropAnywhere(m, 1234).Ok);
        Assert.True(m.Check().Ok);
        Assert.True(m.GameOver().Ok);
        // no drop time in a version 1 record
        Assert.Equal(0, m.Record.Events[1].D);
        Assert.True(Replay.Run(GameRecord.FromJson(m.Record.ToJson())).Ok);
    }

    [Fact]
    public void A_drop_is_written_with_its_time_as_the_fifth_number()
    {
        var m = GameModel.NewGame(TypeGame.Classic8, 9);
        m.Check();
        DropAnywhere(m, 1234);
        var json = m.Record.ToJson();
        Assert.Contains("\"rulesVersion\":2", json);
        // The opening Check is the bare [10]. A drop is its kind 1, then slot, row, column and
        // milliseconds.
        Assert.Matches(@"""events"":\[\[10\],\[1,\d+,\d+,\d+,1234\]\]", json);
        Assert.Equal(1234, GameRecord.FromJson(json)!.Events[1].D);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_record_of_rules_the_library_does_not_have_is_refused(int version)
    {
        var r = Played(TypeGame.Classic8, 2);
        // Any argument but 0 means one past the current version, so with version 2 the record
        // claims 3. The case stays unknown when the constant grows.
        r.RulesVersion = version == 0 ? 0 : GameModel.RulesVersion + 1;
        Assert.Contains("rules version", Replay.Run(r).Error);
    }
}
