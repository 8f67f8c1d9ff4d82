/*
 * Checks that the record of a mode's best game is kept on disk, and that the statistics screen
 * offers it. The first class drives games to their end through GameDriver, then looks at the file
 * under BestGames.PathOf. Its tests follow that file as it is created, replaced by a higher game,
 * or moved to ".bad" when it cannot be trusted as a replay. The second class puts games into the
 * store without a driver, opens the statistics screen on a headless host, and swaps watching and
 * exporting for lists that note what was passed on.
 */
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Persistence;

/// <summary>The best game of each board kept with its record, through the game's own end.</summary>
public sealed class BestGamesTests
{
    /// <summary>Ends the game in play on the last move, from a score of <paramref name="from"/> (it ends on from + 2).</summary>
    static void EndGame(GameDriver d, int from)
    {
        // With 0 the score is left as the new game has it. The last move adds 2, so 40 ends as 42
        // and 0 as 2, which is where the expected scores below come from.
        if (from > 0) GameDriver.SetScore(from);
        d.SetUpLastMove();
        d.PlayLastMove();
        Assert.True(Data.isGameOver);
    }

    /// <summary>
    /// Starts another game in the same host after EndGame. The order matters: the game-over screen
    /// must be up before the new-best panel is closed and the reset pressed, and the 3 seconds give
    /// the new game time to be dealt before a test sets its last move.
    /// </summary>
    static void NextGame(GameDriver d)
    {
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        d.CloseNewBest();
        GameOver.instance!.ReSetButton();
        d.Host.RunSeconds(3f);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void A_new_best_is_kept_with_a_record_that_replays_to_its_final_board_and_score(int mode)
    {
        using var d = GameDriver.Start(mode);
        EndGame(d, 40);
        // The model is taken before anything else is started, as its cells are the final board
        // that the replay has to reproduce.
        var model = GameDriver.Manager.model;
        var path = BestGames.PathOf((TypeGame)mode);

        Assert.True(File.Exists(path));
        var read = ReplayFile.Read(path);
        Assert.True(read.Ok, read.Problem);
        // 40 set plus 2 for the last move gives 42, and the file must name the mode that was
        // played.
        Assert.Equal(((TypeGame)mode, 42), (read.Mode, read.Score));
        var replay = Replay.Run(read.Record);
        Assert.True(replay.Ended);
        // The cells are compared as ordered sequences of position and status, so the replay must
        // list them in the model's order as well as fill them alike.
        Assert.Equal(model.GetCellsData().Select(c => (c.i, c.j, c.status)), replay.Cells.Select(c => (c.i, c.j, c.status)));
        // another mode's kept game is untouched
        Assert.False(BestGames.Has(mode == 8 ? TypeGame.Classic10 : TypeGame.Classic8));
    }

    [Fact]
    public void A_lower_game_keeps_the_old_record_and_a_higher_one_replaces_it()
    {
        // Three games run in one host, ending on 102, 2 and 302. The second must leave the file
        // alone and the third must replace it.
        using var d = GameDriver.Start();
        var path = BestGames.PathOf(TypeGame.Classic8);
        EndGame(d, 100);
        var first = File.ReadAllBytes(path);

        NextGame(d);
        EndGame(d, 0);
        // Comparing bytes, not just the score, shows that the lower game did not rewrite the file
        // at all.
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(102, BestGames.KeptScore(TypeGame.Classic8));

        NextGame(d);
        EndGame(d, 300);
        Assert.Equal(302, ReplayFile.Read(path).Score);
        Assert.Equal(302, BestGames.Read(TypeGame.Classic8).Score);
    }

    [Fact]
    public void A_game_under_a_best_kept_by_another_install_is_not_kept()
    {
        // the best came from elsewhere (the service, an older version): this game is no best
        using var d = GameDriver.Start();
        // The stored best is raised to 500 before the restart, so the game that ends on 102 is
        // begun with the higher best in place although no kept file goes with it.
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, 500);
        GameDriver.Manager.ResetStart();
        d.Host.RunSeconds(3f);
        EndGame(d, 100);
        Assert.False(File.Exists(BestGames.PathOf(TypeGame.Classic8)));
        Assert.False(BestGames.Has(TypeGame.Classic8));
    }

    public enum Damage { Garbage, Truncated, OtherMode, ScoreLies, Empty, Folder }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.OtherMode)]
    [InlineData(Damage.ScoreLies)]
    [InlineData(Damage.Empty)]
    public void A_damaged_kept_game_is_set_aside_and_the_next_best_is_kept_in_its_place(Damage damage)
    {
        var game = PlayedGames.Played(TypeGame.Classic8, 7, 20);
        // A whole file made from a real game, from which the damaged ones are derived. Half of it
        // gives the truncated case.
        var good = ReplayFile.Pack(game.Record, game.Score);
        using var d = GameDriver.Start();
        var path = BestGames.PathOf(TypeGame.Classic8);
        Directory.CreateDirectory(BestGames.Folder);
        // OtherMode and ScoreLies carry an intact record under a false header: one names Classic10
        // in Classic8's place, the other claims 90000 points. They show that the header is checked
        // against its place and its record. Empty takes the default arm and writes no bytes.
        File.WriteAllBytes(path, damage switch
        {
            Damage.Garbage => "not a replay at all"u8.ToArray(),
            Damage.Truncated => good[..(good.Length / 2)],
            Damage.OtherMode => ReplayFile.Pack(PlayedGames.Gzip(game.Record.ToJson()), TypeGame.Classic10, game.Score),
            Damage.ScoreLies => ReplayFile.Pack(PlayedGames.Gzip(game.Record.ToJson()), TypeGame.Classic8, 90000),
            _ => [],
        });

        // watched (or looked at) it is refused with its reason and kept aside, never a crash
        var read = BestGames.Read(TypeGame.Classic8);
        // Read reports the refusal in its result instead of throwing, and the same call moves the
        // file, so the checks on the path and on ".bad" must come after it.
        Assert.False(read.Ok);
        Assert.StartsWith("This replay cannot be watched: ", read.Problem);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".bad"));
        Assert.False(BestGames.Has(TypeGame.Classic8));

        // This game ends on 12, far below the 90000 that the ScoreLies file claims. That it is
        // kept shows that a file set aside no longer counts as the score to beat.
        EndGame(d, 10);
        Assert.True(BestGames.Read(TypeGame.Classic8).Ok);
        Assert.Equal(12, BestGames.KeptScore(TypeGame.Classic8));
    }

    [Fact]
    public void A_kept_game_whose_header_is_not_ours_is_set_aside_at_the_first_look()
    {
        using var d = GameDriver.Start();
        Directory.CreateDirectory(BestGames.Folder);
        var path = BestGames.PathOf(TypeGame.Classic8);
        File.WriteAllText(path, "vostrel-replay 1 10 400\n");
        // No Read comes first: asking whether there is a kept game is enough to have the bad file
        // moved.
        Assert.False(BestGames.Has(TypeGame.Classic8));
        Assert.True(File.Exists(path + ".bad"));
        EndGame(d, 0);
        // A game that ends on 2 is kept, so the 400 in the refused header was not taken as a best.
        Assert.Equal(2, BestGames.KeptScore(TypeGame.Classic8));
    }
}

/// <summary>The kept best games offered on the statistics screen: watched, exported, or said to be missing.</summary>
public sealed class StatisticsBestGameTests : IDisposable
{
    readonly HeadlessHost host = Vostrel.Game.GameApp.Headless(seed: 1);
    /// <summary>
    /// xUnit builds a new instance for every test, so these lists start empty and hold what that
    /// one test caused.
    /// </summary>
    readonly List<(GameRecord Record, Action? Reopen)> opened = new();
    readonly List<(GameRecord Record, int Score)> exported = new();

    public StatisticsBestGameTests()
    {
        // Field initializers run before the constructor body, so the host is already up when these
        // handlers are put in. From here WatchBest adds to a list and opens no viewer, until a
        // test calls Use(null).
        ReplayWatch.Use((record, reopen, _) => opened.Add((record, reopen)));
        ReplayWatch.UseExport((record, score) => exported.Add((record, score)));
        host.RunSeconds(1f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks the instance up at each use, so a test that has left the screen and come back reads
    /// the current one.
    /// </summary>
    static StatisticsScreen Screen => StatisticsScreen.instance!;

    /// <summary>
    /// Opens the screen by its name, lets it settle for half a second, then picks the tab. A null
    /// mode selects the tab that belongs to no single mode.
    /// </summary>
    StatisticsScreen Open(TypeGame? mode)
    {
        Assert.True(Vostrel.Game.GameApp.TryOpen("statistics"));
        host.RunSeconds(0.5f);
        Screen.Tab(mode);
        return Screen;
    }

    [Fact]
    public void A_mode_with_a_kept_best_offers_it_to_watch_and_export_and_the_way_back_opens_the_same_mode()
    {
        var game = PlayedGames.Played(TypeGame.Bomb, 5, 30);
        Assert.True(BestGames.Ended(game.Record, game.Score, 0));
        var screen = Open(TypeGame.Bomb);
        Assert.True(screen.watchBest.Object.ActiveInHierarchy && screen.exportBest.Object.ActiveInHierarchy);
        Assert.False(screen.noBest.Object.ActiveSelf);

        // reached with the keys like every button
        for (int k = 0; k < 40 && UIFocus.Focused != screen.watchBest; k++)
        {
            // One key and one frame per turn, so the focus has moved before the loop looks again.
            // The limit of 40 ends the loop if the button can't be reached, and the check after it
            // then fails.
            host.Key(Keys.Tab);
            host.RunFrames(1);
        }
        Assert.Same(screen.watchBest, UIFocus.Focused);
        host.Key(Keys.Enter);
        host.RunFrames(2);
        var (record, reopen) = Assert.Single(opened);
        Assert.Equal(game.Record.ToJson(), record.ToJson());

        // The screen is closed first, so that finding it open on the Bomb tab afterwards can be
        // put down to the reopen callback.
        screen.SetActive(false);
        host.RunSeconds(0.5f);
        reopen!();
        host.RunSeconds(0.5f);
        Assert.True(screen.frame.ActiveSelf);
        Assert.Equal(TypeGame.Bomb, screen.shown);

        screen.ExportBest();
        Assert.Equal((game.Record.ToJson(), game.Score), (exported.Single().Record.ToJson(), exported.Single().Score));
    }

    [Fact]
    public void The_kept_best_plays_in_the_game_s_viewer_and_leaving_it_comes_back_to_the_same_tab()
    {
        // Takes out the recording handler set by the constructor, so that watching goes to the
        // real viewer.
        ReplayWatch.Use(null);
        var game = PlayedGames.Played(TypeGame.Time, 5, 12);
        BestGames.Ended(game.Record, game.Score, 0);
        Open(TypeGame.Time).WatchBest();
        host.RunUntil(() => Live(ReplayViewer.instance) != null, 5f, "the replay viewer");
        Assert.True(Vostrel.Game.Core.GameSession.Current?.IsWatching);

        Live(ReplayViewer.instance)!.Leave();
        // The pattern covers both having no live screen and having one whose frame is still
        // hidden, so the wait goes on until the statistics can be seen.
        host.RunUntil(() => Live(StatisticsScreen.instance) is { } s && s.frame.ActiveSelf, 5f, "the statistics again");
        Assert.Equal(TypeGame.Time, Screen.shown);
        Assert.True(Screen.watchBest.Object.ActiveInHierarchy);
    }

    static T? Live<T>(T? c) where T : Component => Component.Live(c);

    [Theory]
    [InlineData(null, false)]
    [InlineData(TypeGame.Classic8, true)]
    public void Without_a_kept_best_there_is_nothing_to_watch(TypeGame? mode, bool said)
    {
        // The kept game belongs to Bomb, a mode neither case opens, so its presence must not leak
        // into another tab. Classic8 says that there is no best, while the null tab shows neither
        // buttons nor message.
        var game = PlayedGames.Played(TypeGame.Bomb, 5, 30);
        BestGames.Ended(game.Record, game.Score, 0);
        var screen = Open(mode);
        Assert.False(screen.watchBest.Object.ActiveSelf);
        Assert.False(screen.exportBest.Object.ActiveSelf);
        Assert.Equal(said, screen.noBest.Object.ActiveSelf);
    }

    [Fact]
    public void A_kept_best_found_damaged_when_watched_is_set_aside_with_a_message_and_no_longer_offered()
    {
        var game = PlayedGames.Played(TypeGame.Classic8, 5, 30);
        Directory.CreateDirectory(BestGames.Folder);
        var good = ReplayFile.Pack(game.Record, game.Score);
        File.WriteAllBytes(BestGames.PathOf(TypeGame.Classic8), good[..(good.Length / 2)]);
        var screen = Open(TypeGame.Classic8);
        // A file cut in half is still offered: opening the tab does not find the damage, which
        // comes to light when WatchBest reads the record.
        Assert.True(screen.watchBest.Object.ActiveSelf);

        screen.WatchBest();
        // The damaged record must not reach the watch handler. The same press shows the notice,
        // moves the file and swaps the buttons for the "no best" text, without the tab being
        // opened again.
        Assert.Empty(opened);
        Assert.Equal(Vostrel.Game.Language.Strings.T(ServedRecord.DAMAGED), Notice.instance!.line.Text);
        Assert.True(File.Exists(BestGames.PathOf(TypeGame.Classic8) + ".bad"));
        Assert.False(screen.watchBest.Object.ActiveSelf);
        Assert.True(screen.noBest.Object.ActiveSelf);
    }
}
