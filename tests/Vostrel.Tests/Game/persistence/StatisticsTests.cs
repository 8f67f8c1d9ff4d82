/*
 * Runs the statistics store against real files in a temporary folder, through hosts started with
 * that folder as their data directory. Tests of persistence play or record with one host, dispose
 * it, then start a second on the same folder and read the static Statistics again, so the figures
 * have to survive the restart. The other tests call Statistics directly under one host and compare
 * the figures with values worked out by hand. A host has to be running before the first Statistics
 * call, and a prepared file has to be in place before the host starts.
 */
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Persistence;

public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, theory rows included, gets its
    /// own folders and removes them in Dispose.
    /// </summary>
    readonly TempFolders folders = new();
    readonly string FilePath;

    public StatisticsTests() => FilePath = folders.File(Statistics.FILE_NAME);

    public void Dispose() => folders.Dispose();

    [Fact]
    public void A_played_game_reaches_the_figures_and_the_file_and_comes_back_at_the_next_start()
    {
        int score;
        // The block ends the first host before the second opens the same folder; the score is
        // copied out because it is compared after this game is gone.
        using (var game = GameDriver.Start(8, dataDir: folders.Root))
        {
            // a drop that fills row 0 and columns 0 and 1 at once: three lines
            GameDriver.FillRow(0, 0, 1);
            // Row 0 is left open at columns 0 and 1, and both columns are left open at row 0. The
            // two missing cells are therefore shared, and one piece covering them completes all
            // three lines, which gives linesCleared 3 and mostLinesOneDrop 3 below.
            GameDriver.FillColumn(0, 0);
            GameDriver.FillColumn(1, 0);
            game.SetTray((0, 1), (3, 1), (12, 2));
            game.Drag(GameDriver.Slot(0), 0, 0);
            game.Host.RunSeconds(1.5f);
            // The closing move must not clear a line itself, since the totals below still expect
            // exactly the three from the first drop.
            game.SetUpLastMove();
            game.PlayLastMove();
            game.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
            score = GameDriver.Manager.score;
        }

        using var host = GameApp.Headless(dataDir: folders.Root);
        var s = Statistics.Of(TypeGame.Classic8);
        // With a single finished game, the best and the median both equal that game's score.
        Assert.Equal((1, score, score), (s.gamesPlayed, s.best, s.MedianScore));
        Assert.Equal((3L, 3), (s.totals.linesCleared, s.totals.mostLinesOneDrop));
        // The range is loose because the length of the game depends on simulated waits: 1.5 s here
        // and up to 8 s for the game-over screen.
        Assert.InRange(s.totals.secondsPlayed, 1.0, 30.0);
        Assert.Equal(0, Statistics.Of(TypeGame.Bomb).gamesPlayed);
        Assert.True(Statistics.Tally(TypeGame.Classic8).IsEmpty, "the finished game's tally is folded in, not kept pending");
    }

    [Fact]
    public void An_unfinished_game_keeps_its_tally_when_saved_and_goes_on_from_it()
    {
        using (var game = GameDriver.Start(8, dataDir: folders.Root))
        {
            GameDriver.FillRow(0, 0, 1);
            game.SetTray((0, 1), (3, 1), (12, 2));
            game.Drag(GameDriver.Slot(0), 0, 0);
            game.Host.RunSeconds(1f);
            // The game is not over, so its tally cannot have been folded in by an ending; it has
            // to be saved as pending. Losing the focus and running one more frame come before the
            // host closes.
            game.Host.SetFocus(false);
            game.Host.Step();
        }
        using var host = GameApp.Headless(dataDir: folders.Root);
        var t = Statistics.Tally(TypeGame.Classic8);
        // Only row 0 was prepared, so the same drop clears one line here. The line counts in the
        // pending tally while gamesPlayed stays 0.
        Assert.Equal(1L, t.linesCleared);
        Assert.Equal(0, Statistics.Of(TypeGame.Classic8).gamesPlayed);
    }

    /// <summary>
    /// The rows fix the edge cases: no games give zeros instead of a division by zero, an even
    /// count takes the mean of the two middle scores (10 and 30 give 20), and the median needs
    /// sorting first (5, 100, 7 gives 7). The last row tells the two measures apart: 900 / 4 is
    /// 225, but the middle scores are both 0.
    /// </summary>
    public static TheoryData<int[], double, int, int> Games => new()
    {
        // scores of finished games → average, median, best
        { [], 0, 0, 0 },
        { [40], 40, 40, 40 },
        { [10, 30], 20, 20, 30 },
        { [5, 100, 7], 37.333, 7, 100 },
        { [0, 0, 0, 900], 225, 0, 900 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Average_median_and_best_follow_the_scores(int[] scores, double average, int median, int best)
    {
        using var host = GameApp.Headless(dataDir: folders.Root);
        foreach (var score in scores) Statistics.GameEnded(TypeGame.Time, score);
        var s = Statistics.Of(TypeGame.Time);
        Assert.Equal(scores.Length, s.gamesPlayed);
        Assert.Equal(average, s.AverageScore, 3);
        Assert.Equal((median, best), (s.MedianScore, s.best));
    }

    [Fact]
    public void The_total_adds_up_the_modes_and_the_chart_keeps_only_the_newest_scores()
    {
        using var host = GameApp.Headless(dataDir: folders.Root);
        // The counting calls take no mode, so the current mode is set before them; GameEnded names
        // its mode itself.
        Data.idTypeGame = TypeGame.Bomb;
        Statistics.LinesCleared(2);
        Statistics.BombDefused();
        Statistics.BombDefused();
        Statistics.RocketLaunched();
        Statistics.ContinueUsed();
        Statistics.GameEnded(TypeGame.Bomb, 300);
        Data.idTypeGame = TypeGame.Time;
        Statistics.LinesCleared(5);
        Statistics.TimeBonusCollected();
        Statistics.GameEnded(TypeGame.Time, 100);
        // Scores run from 0 to ScoresKept + 4, five more than the list holds, so 0 to 4 must drop
        // out and the newest is also the best.
        for (int k = 0; k < Statistics.ScoresKept + 5; k++) Statistics.GameEnded(TypeGame.Classic10, k);

        var total = Statistics.Total();
        // ScoresKept + 5 games of Classic10, plus one of Bomb and one of Time.
        Assert.Equal(Statistics.ScoresKept + 7, total.gamesPlayed);
        var t = total.totals;
        // Lines add up across modes (2 + 5 = 7), but the most in one drop is a maximum, so it
        // stays 5.
        Assert.Equal((7L, 5), (t.linesCleared, t.mostLinesOneDrop));
        Assert.Equal((2L, 1L, 1L, 1L), (t.bombsDefused, t.rocketsLaunched, t.timeBonusesCollected, t.continuesUsed));
        var ten = Statistics.Of(TypeGame.Classic10);
        Assert.Equal(Statistics.ScoresKept, ten.scores.Count);
        Assert.Equal(Statistics.ScoresKept + 4, ten.scores[^1]);
        Assert.Equal(Statistics.ScoresKept + 4, ten.best);
    }

    /// <summary>
    /// The first three contents are not valid JSON, and "null" is valid but holds no object. The
    /// others parse as JSON and fail on their values: 2000000000 still fits an int, so only a limit
    /// can reject it, while 99999999999 does not fit; three scores cannot come from one game.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "{\"version\":1,\"modes\":{\"8\":{\"gamesPlayed\":3," },
        { "garbage", "\u0001\u0002 not json at all" },
        { "empty", "" },
        { "null", "null" },
        { "huge best", "{\"modes\":{\"8\":{\"gamesPlayed\":1,\"best\":2000000000,\"scores\":[]}},\"pending\":{}}" },
        { "huge count", "{\"modes\":{\"8\":{\"gamesPlayed\":99999999999}},\"pending\":{}}" },
        { "negative", "{\"modes\":{\"9\":{\"gamesPlayed\":-4}},\"pending\":{}}" },
        { "scores beyond the games", "{\"modes\":{\"8\":{\"gamesPlayed\":1,\"best\":9,\"scores\":[1,2,3]}},\"pending\":{}}" },
        { "time not a number", "{\"modes\":{},\"pending\":{\"8\":{\"secondsPlayed\":-1}}}" },
        { "too many lines", "{\"modes\":{\"10\":{\"gamesPlayed\":1,\"totals\":{\"mostLinesOneDrop\":400}}},\"pending\":{}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_starts_clean_is_kept_aside_and_logged(string what, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var host = GameApp.Headless(dataDir: folders.Root);

        // One bad value discards the whole file: several rows claim a played game, yet the total
        // is 0.
        Assert.Equal(0, Statistics.Total().gamesPlayed);
        Assert.True(File.Exists(FilePath + ".bad"), what);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("Statistics file damaged"));

        // the next game is kept again, in a clean file
        Statistics.GameEnded(TypeGame.Classic8, 12);
        // The file is read while the host still runs, so GameEnded has to write at once and not
        // wait for shutdown.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        var eight = doc.RootElement.GetProperty("modes").GetProperty("8");
        Assert.Equal(1, eight.GetProperty("gamesPlayed").GetInt32());
        // what is worked out from the figures is not stored beside them
        Assert.False(eight.TryGetProperty("AverageScore", out _) || eight.TryGetProperty("MedianScore", out _));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_games_intact()
    {
        // The using covers only the next statement, so the host is closed before the leftover
        // temporary file is planted.
        using (var host = GameApp.Headless(dataDir: folders.Root))
            Statistics.GameEnded(TypeGame.Classic8, 50);
        // what a kill halfway through the next write leaves: the temporary file, never a cut main file
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"mo");

        using var again = GameApp.Headless(dataDir: folders.Root);
        // The main file alone decides what is loaded; a broken temporary file beside it must
        // neither replace it nor count as damage.
        Assert.Equal((1, 50), (Statistics.Of(TypeGame.Classic8).gamesPlayed, Statistics.Of(TypeGame.Classic8).best));
        Assert.False(File.Exists(FilePath + ".bad"));
    }
}
