/*
 * Plays recorded games through the replay viewer in headless scenes and compares the result with
 * the record. A test loads a fixture or finishes a game, opens it by ReplayViewer.Open, a button
 * or a file given at start, waits for IsBegun, and then steers by keys or viewer calls. Shown
 * reads the state off the views and State off the rules' model, while StateBefore replays part of
 * the record without a scene as an independent yardstick. The viewer, the manager and the game
 * data are static and change with the scene, so they are read again after each opening or leaving,
 * and leaving is complete once the viewer is no longer alive.
 */
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Language;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Game.Persistence;

namespace Vostrel.Tests.Game.Screens;

/// <summary>
/// Recorded games watched on the game's board: each ends where it was recorded, steps land where play does,
/// the clock keeps to the record, and nothing of the watched game is kept.
/// </summary>
public sealed class ReplayViewerTests
{
    /// <summary>A game recorded through the real scene (the rules' fixtures): its record and how it ended.</summary>
    internal static GameData Recorded(int version, string name) => JsonRecords.FromJson(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "v" + version, name + ".json")), RulesJson.Default.GameData)!;

    /// <summary>
    /// Gives four games for each rules version from the oldest to the current one. Raising
    /// RulesVersion adds rows by itself, so a folder "v" plus the new number with these four files
    /// must exist, or reading the fixture throws.
    /// </summary>
    public static TheoryData<int, string> Fixtures()
    {
        var data = new TheoryData<int, string>();
        for (int version = GameModel.OldestRulesVersion; version <= GameModel.RulesVersion; version++)
            foreach (var name in new[] { "classic8", "classic10", "bomb", "time" }) data.Add(version, name);
        return data;
    }

    /// <summary>
    /// Looked up at each use because the viewer comes and goes with what is watched. Used before a
    /// game is opened it throws with a clear message instead of passing a null on.
    /// </summary>
    static ReplayViewer Viewer => ReplayViewer.instance ?? throw new InvalidOperationException("No replay viewer.");

    /// <summary>From the menu, as the statistics screen or the leaderboard opens it; run until the game is on the board.</summary>
    static HeadlessHost Watch(GameRecord record, Action? reopen = null)
    {
        // The running host goes to the caller, who disposes it. The half second lets the menu
        // stand before a game is opened from it.
        var host = GameApp.Headless();
        host.RunSeconds(0.5f);
        Assert.True(ReplayViewer.Open(record, reopen));
        host.RunUntil(() => ReplayViewer.instance is { IsBegun: true }, 6f, "the watched game to begin");
        return host;
    }

    /// <summary>
    /// The limit is generous because a whole game has to fit at whatever speed the test has set.
    /// </summary>
    static void RunToEnd(HeadlessHost host) => host.RunUntil(() => Viewer.AtEnd, 600f, "the watched game to end");

    // every file the game keeps, with its bytes
    static Dictionary<string, string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_recorded_game_watched_to_its_end_ends_on_its_board_and_score_and_keeps_nothing(int version, string name)
    {
        var recorded = Recorded(version, name);
        using var host = GameApp.Headless();
        host.RunSeconds(0.5f);
        // Both are taken before the game is opened, so a file written or a request sent at any
        // point of the watching shows up in the comparison after leaving.
        var keptBefore = Files(host.DataDir);
        var sentBefore = host.Net.Sent.Count;

        Assert.True(ReplayViewer.Open(recorded.record!));
        host.RunUntil(() => ReplayViewer.instance is { IsBegun: true }, 6f, "the watched game to begin");
        Viewer.SetSpeed(4);
        RunToEnd(host);
        // The end of the record can come while the last drop is still being drawn; the views are
        // compared with the model after this wait.
        host.RunSeconds(3f);

        var game = Manager.instance!.model;
        // the very events of the record, in order: every one of them came from the record, none from a view
        Assert.Equal(recorded.record!.Events, game.Record.Events);
        Assert.Equal(recorded.score, game.Score);
        // Cells are compared as tuples of place, status, sprite and count, since comparing the
        // cell objects themselves could come down to whether they are the same instances.
        Assert.Equal(recorded.cells.Select(c => (c.i, c.j, c.status, c.idSprite, c.count)),
            game.GetCellsData().Select(c => (c.i, c.j, c.status, c.idSprite, c.count)));
        BoardView.AssertDrawsModel(game);
        Assert.Equal(Viewer.Drops, Viewer.DropsShown);

        Viewer.Leave();
        // The menu scene alone isn't enough: the viewer must be gone too. The further second gives
        // a late save or request time to happen before files and requests are compared.
        host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene && !Component.Alive(ReplayViewer.instance), 3f, "the menu again");
        host.RunSeconds(1f);
        Assert.Equal(keptBefore, Files(host.DataDir));
        Assert.Equal(sentBefore, host.Net.Sent.Count);
    }

    // what the board, its items, the tray, the score and the clock show, read from the views
    static string Shown()
    {
        var board = Cells.instance!;
        var jewels = MyResources.instance!.spriteCellFront;
        var m = Manager.instance!.model;
        // Walks the board row by row: on a board of 8, k = 10 is row 1, column 2. Each cell
        // becomes its picture's index, its item with any count, "off" when hidden, and its opacity
        // to one decimal, so picture 2 with a bomb at 5, fully opaque, reads "2b51.0.".
        var cells = string.Join("", Enumerable.Range(0, m.N * m.N).Select(k =>
        {
            var cell = board.cells[k / m.N, k % m.N];
            // A sprite that isn't among the jewels gives -1, which still compares equal between
            // two visits to the same state.
            var picture = Array.IndexOf(jewels, cell.sprFront.Sprite);
            var item = cell.item switch { Bomb b => "b" + b.Count, Rocket => "r", TimeAdd t => "t" + t.Count, _ => "" };
            return $"{picture}{item}{(cell.Object.ActiveInHierarchy ? "" : "off")}{cell.sprFront.Color.A:0.0}.";
        }));
        // Sorted by tray position so that the order in which blocks were made doesn't matter;
        // blocks already destroyed but still listed are left out.
        var tray = string.Join(",", Manager.instance.blocks.Where(b => b.Object.IsAlive).OrderBy(b => b.idPosInBot)
            .Select(b => $"{b.idPosInBot}:{b.id}:{b.idSprite}:{(b.isVisible ? "" : "grey")}"));
        // A mode without a clock has no TimeCount, and its part of the text stays empty.
        var clock = TimeCount.instance?.txtTime.Text ?? "";
        return $"{m.Score} {clock} | {tray} | {cells}";
    }

    [Theory]
    [InlineData("time")]
    [InlineData("bomb")]
    [InlineData("classic8")]
    public void Stepping_forward_and_back_lands_on_the_states_play_goes_through(string name)
    {
        var recorded = Recorded(GameModel.RulesVersion, name);
        using var host = Watch(recorded.record!);
        // Paused first, so that from here the arrow keys alone move the game and each list entry
        // stands for exactly one drop.
        Viewer.Pause();
        host.RunSeconds(0.5f);

        // forward a drop at a time, the board let settle after each
        var forward = new List<string> { Shown() };
        // Kept side by side: index k in both lists is the state after k drops, once as the views
        // show it and once as the rules hold it. A difference in one list alone tells a drawing
        // fault from a rules fault.
        var models = new List<string> { State(Manager.instance!.model) };
        while (!Viewer.AtEnd)
        {
            host.Key(Keys.Right);
            host.RunSeconds(2.5f);
            forward.Add(Shown());
            models.Add(State(Manager.instance!.model));
        }
        // The start counts as a state too, so a record of 3 drops gives 4 entries. More or fewer
        // would mean that a key press skipped a drop or did nothing.
        Assert.Equal(Viewer.Drops + 1, forward.Count);

        // back again to the first, each the same as on the way there
        for (int k = forward.Count - 2; k >= 0; k--)
        {
            host.Key(Keys.Left);
            host.RunSeconds(0.4f);
            Assert.Equal(models[k], State(Manager.instance!.model));
            Assert.Equal(forward[k], Shown());
        }

        // and played from there, the game passes through the very states stepped to
        Viewer.SetSpeed(2);
        Viewer.Play();
        var seen = new HashSet<int>();
        // A loop by hand instead of RunUntil, because the state has to be looked at after each
        // frame. The cap of 36000 frames ends it if the viewer never arrives, and the assertion
        // after it then fails.
        for (int frame = 0; frame < 60 * 600 && !Viewer.AtEnd; frame++)
        {
            host.Step();
            int d = Viewer.DropsShown;
            // Play also stands at events between two drops, such as clock ticks, for which no
            // state was noted. A comparison is made when the events shown are exactly those before
            // drop d, and once for each d.
            if (Viewer.EventsShown != Viewer.Plan.StartOfDrop(d) || !seen.Add(d)) continue;
            Assert.Equal(models[d], State(Manager.instance!.model));
        }
        Assert.True(Viewer.AtEnd);
        Assert.Equal(models[^1], State(Manager.instance!.model));
        // Guards the loop against passing without having compared anything: if frames seldom met
        // the start of a drop, the checks inside would hardly run.
        Assert.True(seen.Count > models.Count / 2, $"play stood between drops at only {seen.Count} of {models.Count} of them");
    }

    // what the rules hold: score, tray, board, items, clock and what the dealer draws next
    static string State(GameModel m) =>
        $"{m.Score} {m.TimeLeft} {m.CountStep} | {string.Join(",", m.Tray.Select(p => $"{p.Slot}:{p.Kind}:{p.Jewel}"))} | " +
        $"{string.Join(",", m.GetCellsData().Select(c => $"{c.i}:{c.j}:{c.status}:{c.idSprite}:{c.count}:{c.addTime}"))} | {m.RandomState}";

    // the record's first events, played in the rules alone
    static string StateBefore(ReplayPlan plan, int events)
    {
        // Everything but the events is taken over unchanged, since seed, carry and start decide
        // what is dealt. The count must not exceed the record's events, or GetRange throws.
        var r = plan.Record;
        var model = Replay.Run(new GameRecord { RulesVersion = r.RulesVersion, Mode = r.Mode, Seed = r.Seed, Carry = r.Carry, Start = r.Start,
            Events = r.Events.GetRange(0, events) }).Model!;
        return State(model);
    }

    [Fact]
    public void A_paused_time_game_keeps_its_clock_and_goes_on_from_where_it_stood()
    {
        var recorded = Recorded(GameModel.RulesVersion, "time");
        using var host = Watch(recorded.record!);
        host.RunSeconds(6f);
        Viewer.Pause();
        var clock = TimeCount.instance!;
        // Three readings of the same moment: the time in the rules, the text on the clock and the
        // place in the record. The pause has to hold all of them.
        var (left, shown, events) = (Manager.instance!.model.TimeLeft, clock.txtTime.Text, Viewer.EventsShown);
        // Makes sure that the pause has something to stop: events must have been shown already, at
        // least one of them a tick of the clock.
        Assert.True(events > 0);
        Assert.Contains(recorded.record!.Events.Take(events), e => e.Kind == EventKind.Tick);

        host.RunSeconds(8f);
        Assert.Equal((left, shown, events), (Manager.instance.model.TimeLeft, clock.txtTime.Text, Viewer.EventsShown));
        Assert.False(clock.IsTicking);

        host.Key(Keys.Space);
        host.RunSeconds(4f);
        // Going on is not enough; the next check replays the same number of events in the rules
        // alone, so a clock that had gained or lost the paused time would differ.
        Assert.True(Viewer.EventsShown > events);
        // whatever the clock shows, it is the record's clock
        Assert.Equal(StateBefore(Viewer.Plan, Viewer.EventsShown), State(Manager.instance.model));
    }

    [Fact]
    public void The_keys_drive_the_viewer_and_escape_goes_back_where_it_came_from()
    {
        var recorded = Recorded(GameModel.RulesVersion, "classic8");
        bool reopened = false;
        // The callback notes whether the menu was the active scene when it ran, so being called
        // too early leaves the flag false and the wait at the end fails.
        using var host = Watch(recorded.record!, () => reopened = Engine.ActiveScene == GameApp.MenuScene);
        Assert.True(Viewer.IsPlaying);
        host.Key(Keys.Space);
        host.Step();
        Assert.False(Viewer.IsPlaying);
        host.Key(Keys.Enter);
        host.Step();
        Assert.True(Viewer.IsPlaying);
        // The digits set a speed directly. Tab goes one speed up and stays at the highest, its
        // reverse one down: from 1 the last four presses give 2, 4, 4, 2.
        foreach (var (key, speed) in new[] { (Keys.Digit2, 2), (Keys.Digit4, 4), (Keys.Digit1, 1), (Keys.Tab, 2), (Keys.Tab, 4), (Keys.Tab, 4), (Keys.TabBack, 2) })
        {
            host.Key(key);
            host.Step();
            Assert.Equal(speed, Viewer.Speed);
        }
        // the player's own keys play nothing: the tray stays as the record has it
        var tray = State(Manager.instance!.model);
        // Digit and enter keys also have a meaning in normal play. Here 1 sets the speed and enter
        // resumes, and after half a second of play and a new pause the state must still be what
        // the record's events alone produce.
        Viewer.Pause();
        host.Key(Keys.Digit1);
        host.Step();
        host.Key(Keys.Enter);
        host.RunSeconds(0.5f);
        Viewer.Pause();
        host.RunSeconds(0.5f);
        Assert.Equal(StateBefore(Viewer.Plan, Viewer.EventsShown), State(Manager.instance.model));

        host.Key(Keys.Back);
        host.RunUntil(() => reopened, 4f, "the menu, and what it was opened from");
    }

    /// <summary>
    /// Each kind of damage goes the whole way from a file on disk through the start of the game to
    /// the notice, including a path with no file and one that is a folder.
    /// </summary>
    [Theory]
    [InlineData(ReplayFileTests.Damage.Garbage)]
    [InlineData(ReplayFileTests.Damage.Truncated)]
    [InlineData(ReplayFileTests.Damage.AnotherFormat)]
    [InlineData(ReplayFileTests.Damage.AnotherRulesVersion)]
    [InlineData(ReplayFileTests.Damage.BrokenRules)]
    [InlineData(ReplayFileTests.Damage.OtherScore)]
    [InlineData(ReplayFileTests.Damage.Huge)]
    [InlineData(ReplayFileTests.Damage.Missing)]
    [InlineData(ReplayFileTests.Damage.Folder)]
    public void A_replay_file_that_cannot_be_watched_leaves_the_player_on_the_menu_told_why(ReplayFileTests.Damage damage)
    {
        var folder = Directory.CreateTempSubdirectory("vostrel-replay-").FullName;
        try
        {
            var path = Path.Combine(folder, "given" + ReplayFile.Extension);
            ReplayFileTests.MakeDamaged(damage, path);
            // The reader is asked directly first, and the notice must later give the same reason.
            // Text still holding "replay.bad" would be a key in place of words for the player.
            var why = ReplayFile.Read(path).Told!;
            Assert.DoesNotContain("replay.bad", why);

            using var host = GameApp.Headless(replayFile: path);
            host.RunSeconds(1.5f);
            Assert.Equal(GameApp.MenuScene, Engine.ActiveScene);
            Assert.False(Component.Alive(ReplayViewer.instance));
            Assert.True(Notice.IsShowing);
            Assert.Equal((Strings.T("replay.cannot_watch"), why), (Notice.instance!.line.Text, Notice.instance.detail.Text));
        }
        finally
        {
            // Reached after the host has been disposed, because its using lies inside the try
            // block; the folder goes even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_replay_file_given_at_start_is_watched_at_once_and_leaving_goes_to_the_menu()
    {
        var recorded = Recorded(GameModel.RulesVersion, "bomb");
        var folder = Directory.CreateTempSubdirectory("vostrel-replay-").FullName;
        try
        {
            var path = Path.Combine(folder, "best" + ReplayFile.Extension);
            // Packs the score along with the record, as an export does, so the file passes through
            // the same reading as one the player was given.
            ReplayFile.Write(path, ReplayFile.Pack(recorded.record!, recorded.score));
            using var host = GameApp.Headless(replayFile: path);
            host.RunUntil(() => ReplayViewer.instance is { IsBegun: true }, 6f, "the file's game to begin");
            Assert.Equal(TypeGame.Bomb, Manager.instance!.model.Mode);
            Viewer.Leave();
            host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 3f, "the menu");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A classic game played to its end, its game-over screen open (the best far above its score when given).</summary>
    static GameDriver Ended(int best = 0)
    {
        // A fixed size and seed make the finished game the same in each run. The best is raised
        // before the last move, so that it is in place when the game ends and the score is set
        // against it.
        var d = GameDriver.Start(8, seed: 3);
        if (best > 0) GameDriver.Manager.SynchronizedBestScore(best);
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        d.CloseNewBest();
        return d;
    }

    [Fact]
    public void A_game_of_another_mode_opened_over_the_game_over_screen_gets_a_board_of_its_own_and_comes_back()
    {
        using var d = Ended();
        var other = Recorded(GameModel.RulesVersion, "classic10").record!;
        bool reopened = false;
        Assert.True(ReplayViewer.Open(other, () => reopened = true));
        d.Host.RunUntil(() => ReplayViewer.instance is { IsBegun: true }, 6f, "the 10 × 10 game to be watched");
        // The board size is checked along with the mode: the game underneath was 8 × 8, and a
        // board kept from it could not hold the cells of a 10 × 10 record.
        Assert.Equal((TypeGame.Classic10, 10), (GameDriver.Manager.model.Mode, Data.MATRIX_N));
        Viewer.SetSpeed(4);
        RunToEnd(d.Host);
        Assert.Equal(other.Events, GameDriver.Manager.model.Record.Events);
        Viewer.Leave();
        // Waits for all three, since the callback, the scene and the end of the viewer need not
        // fall on the same frame. The scene's name alone would prove little, as both games are
        // shown in game scenes.
        d.Host.RunUntil(() => reopened && Engine.ActiveScene == GameApp.GamePlayScene && !Component.Alive(ReplayViewer.instance), 6f,
            "the game scene of classic 8 × 8 again");
        Assert.Equal(TypeGame.Classic8, Data.idTypeGame);
    }

    [Fact]
    public void Leaving_while_the_board_still_comes_back_sends_it_away_again()
    {
        using var d = Ended();
        GameOver.instance!.WatchButton();
        // Short enough that the board is still on its way in and IsBegun is not waited for, so
        // leaving has to turn a movement that is under way.
        d.Host.RunSeconds(0.2f);
        d.Host.Key(Keys.Back);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen && !Component.Alive(ReplayViewer.instance), 4f, "the game-over screen again");
        d.Host.RunSeconds(1f);
        // Compared to three decimals, as the position is a float reached by movement. The extra
        // second before it would reveal a movement inwards that had not been stopped.
        Assert.Equal(Manager.BOARD_OUT_Y, GameDriver.Manager.board.LocalPosition.Y, 3);
        Assert.Equal(PopupId.GameOver, Data.idPopup);
    }

    [Fact]
    public void An_export_the_disk_refuses_says_why_and_leaves_nothing_behind()
    {
        using var d = Ended();
        // a file where the folder of replays should be
        File.WriteAllText(ReplayExport.Folder, "in the way");

        GameOver.instance!.ExportButton();
        Assert.True(Notice.IsShowing);
        Assert.Equal((Strings.T("replay.not_exported"), Strings.T("notice.file_in_the_way")), (Notice.instance!.line.Text, Notice.instance.detail.Text));
        Assert.Equal("in the way", File.ReadAllText(ReplayExport.Folder));
        // The trailing star also finds names that go on after the extension, such as those of a
        // half-written temporary file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(ReplayExport.Folder)!, "*" + ReplayFile.Extension + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_game_just_over_is_watched_on_its_board_and_exported_and_its_game_over_screen_comes_back()
    {
        // a best far above this game's, which watching it must not lower
        using var d = Ended(best: 500);
        // Taken before watching starts, because the manager's model is then the watched game's.
        // These values are what the screen, the score and the stored best are held against
        // afterwards.
        var finished = GameDriver.Manager.finishedRecord!;
        var score = GameDriver.Manager.score;
        var best = PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0);
        var screen = GameOver.instance!;
        d.Host.RunSeconds(2f);
        Assert.Equal((score, 500), (screen.score, screen.bestScore));
        Assert.True(screen.watchButton.ActiveSelf && screen.exportButton.ActiveSelf);

        screen.ExportButton();
        // Single fails for no file as well as for two, so one press must write exactly one replay.
        var exported = Directory.GetFiles(ReplayExport.Folder).Single();
        Assert.EndsWith(ReplayFile.Extension, exported);
        // Read back through the normal reader, so the exported file is shown to be watchable and
        // to carry the same events and score, not just to exist.
        var read = ReplayFile.Read(exported);
        Assert.True(read.Ok, read.Problem);
        Assert.Equal(finished.Events, read.Record!.Events);
        Assert.Equal(score, read.Score);
        Assert.True(Notice.IsShowing && Notice.instance!.line.Text == Strings.T("replay.exported"));

        screen.WatchButton();
        d.Host.RunUntil(() => ReplayViewer.instance is { IsBegun: true }, 4f, "the game to be watched");
        // The game-over screen must be off the stack while the game is watched; otherwise the back
        // key would be meant for it and not for the viewer.
        Assert.Equal(PopupId.None, Data.idPopup);
        RunToEnd(d.Host);
        d.Host.RunSeconds(1f);
        Assert.Equal(finished.Events, GameDriver.Manager.model.Record.Events);

        d.Host.Key(Keys.Back);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen && !Component.Alive(ReplayViewer.instance), 4f, "the game-over screen again");
        d.Host.RunSeconds(1f);
        Assert.Equal(Manager.BOARD_OUT_Y, GameDriver.Manager.board.LocalPosition.Y, 3);
        Assert.Equal(score, GameDriver.Manager.score);
        // The watched game ran to its end on the player's own board, so the stored best is read
        // again to show that this end was not booked as a result.
        Assert.Equal(best, PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0));
        d.Host.RunSeconds(2f);
        Assert.Equal((score, 500), (screen.score, screen.bestScore));
        // Were the session still marked as watching, the new game started next would not be the
        // player's own.
        Assert.False(GameSession.Current.IsWatching);
        // and it still starts a new game as before, one the player plays
        screen.ReSetButton();
        d.WaitForPlay();
        d.Host.RunSeconds(2f);
        Assert.Equal(0, GameDriver.Manager.score);
        Assert.False(Data.isGameOver);
        // A fresh board must offer at least one place for a block. Dropping it there and seeing
        // the score rise from 0 proves that the player's input counts again.
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, fit.i, fit.j);
        Assert.True(GameDriver.Manager.score > 0);
    }
}
