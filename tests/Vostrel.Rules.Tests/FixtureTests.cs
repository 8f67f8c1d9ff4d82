/*
 * Replays stored games and compares the outcome with what was stored beside them. Recorded lists
 * every supported rules version with four games each, Load reads the matching JSON file from the
 * test output folder, and Replay.Run plays its events. Two further tests guard the fixtures
 * themselves: one that they exercise the rarer event kinds, one that a changed drop is noticed.
 */
using System.Text.Json;

namespace Vostrel.Rules.Tests;

/// <summary>
/// Games recorded through the real scene when each rules version came in, one per mode, with how each ended, in a
/// folder per version. A change that plays any of them differently changes the rules: raise
/// <see cref="GameModel.RulesVersion"/>, keep the old version's rules for its records, and record a new folder.
/// </summary>
public sealed class FixtureTests
{
    sealed class RecordedGame
    {
        public GameRecord record { get; set; } = null!;
        public int score { get; set; }
        public int endReason { get; set; }
        public float timeLeft { get; set; }
        public List<GameData.CellData> cells { get; set; } = new();
        /// <summary>
        /// One row per piece, three numbers in the order the TrayPiece constructor takes them.
        /// </summary>
        public int[][] tray { get; set; } = Array.Empty<int[]>();
    }

    static RecordedGame Load(string name, int version = GameModel.RulesVersion) =>
        TestJson.Deserialize<RecordedGame>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "v" + version, name + ".json")));

    public static TheoryData<int, string, TypeGame> Recorded()
    {
        var data = new TheoryData<int, string, TypeGame>();
        // Both ends are included, so each version in the range needs all four files; a missing one
        // fails its case when Load reads it.
        for (int version = GameModel.OldestRulesVersion; version <= GameModel.RulesVersion; version++)
        {
            data.Add(version, "classic8", TypeGame.Classic8);
            data.Add(version, "time", TypeGame.Time);
            data.Add(version, "classic10", TypeGame.Classic10);
            data.Add(version, "bomb", TypeGame.Bomb);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_game_recorded_with_each_rules_version_plays_to_the_same_end(int version, string name, TypeGame mode)
    {
        var game = Load(name, version);
        Assert.Equal(version, game.record.RulesVersion);
        Assert.Equal(mode, game.record.Mode);

        var replay = Replay.Run(game.record);

        Assert.True(replay.Ok, $"event {replay.ErrorIndex}: {replay.Error}");
        Assert.Equal(version, replay.Model!.Version);
        Assert.Equal(game.score, replay.Score);
        Assert.Equal((EndReason)game.endReason, replay.EndReason);
        Assert.True(replay.Model!.IsOver);
        Assert.Equal(game.timeLeft, replay.Model.TimeLeft);
        // Compared as serialized text, so the order of the cells counts as well as their values.
        Assert.Equal(TestJson.Serialize(game.cells), TestJson.Serialize(replay.Cells));
        Assert.Equal(game.tray.Select(t => new TrayPiece(t[0], t[1], t[2])), replay.Tray);
    }

    [Fact]
    public void The_recorded_games_cover_rockets_the_clock_a_continue_and_a_bomb()
    {
        // Load without a version reads the current one, so a newly recorded folder must cover
        // these kinds by itself.
        var kinds = new[] { "classic8", "time", "classic10", "bomb" }.SelectMany(n => Load(n).record.Events).Select(e => e.Kind).ToHashSet();
        // The first set must be contained in the second; other kinds may occur too.
        Assert.Superset(new HashSet<EventKind> { EventKind.FlightReaches, EventKind.FlightsLanded, EventKind.Tick, EventKind.TimeArrives, EventKind.Continue, EventKind.ContinueCleared, EventKind.GameOver }, kinds);
        Assert.Equal(EndReason.Bomb, (EndReason)Load("bomb").endReason);
    }

    [Fact]
    public void A_recorded_game_with_one_drop_moved_fails_at_that_drop()
    {
        var game = Load("classic10");
        var k = game.record.Events.FindLastIndex(e => e.Kind == EventKind.Place);
        var drop = game.record.Events[k];
        // The new value always differs from the old: 0 becomes 1 to 9 (with 40 events, 40 % 9 + 1
        // = 5), and anything else becomes 0.
        game.record.Events[k] = drop with { B = drop.B == 0 ? game.record.Events.Count % 9 + 1 : 0 };
        var replay = Replay.Run(game.record);
        Assert.False(replay.Ok);
        // The moved drop may itself be legal and only upset a later event, so any failure from k
        // on counts.
        Assert.True(replay.ErrorIndex >= k, $"the moved drop is event {k}; the replay failed at {replay.ErrorIndex}");
    }
}
