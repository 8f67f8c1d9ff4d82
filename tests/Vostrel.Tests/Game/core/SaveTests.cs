/*
 * Tests put a saved game in place, either by playing and taking the focus from the app or by
 * writing JSON under the save key, then start the scene and check what it loaded. Two starts in
 * one test share the folder in dir, and the first driver is disposed before the second starts, so
 * the second finds what the first stored. GameDriver's static members read whichever game is
 * running, so a state to compare later has to be taken as a Snapshot while its own game is still
 * up. Hand-written saves must be stored after the host exists and before the scene loads them,
 * which is the order StartWith keeps.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Core;

/// <summary>The unfinished game of each mode across app restarts, and the best score beside it.</summary>
public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each case, so every case has a folder
    /// of its own and finds no save left by another. This only builds the path and creates nothing.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-core-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never passes dir on leaves no folder behind, so a missing one is no failure.
        // Any other error, such as a file still held open, still comes out.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A record compares its arrays by reference, so two snapshots with the same contents are not
    /// equal as a whole. Compare them with AssertSame, which goes member by member.
    /// </summary>
    sealed record Snapshot(CellStatus[,] Statuses, int[,] Jewels, (int id, int slot, int jewel)[] Tray, int Score);

    static Snapshot Take()
    {
        var n = GameDriver.N;
        var jewels = new int[n, n];
        // An empty cell is noted as -1 whatever sprite number it still holds, so a leftover number
        // under an empty cell makes no difference between two snapshots.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                jewels[i, j] = GameDriver.Board.cells[i, j].status != 0 ? GameDriver.Board.cells[i, j].IdSprite : -1;
        // Pieces are listed in the tray's own order, so a tray that comes back reordered counts as
        // different.
        var tray = GameDriver.Tray.Select(b => (b.id, b.idPosInBot, b.idSprite)).ToArray();
        return new Snapshot(GameDriver.Statuses(), jewels, tray, GameDriver.Manager.score);
    }

    static void AssertSame(Snapshot expected, Snapshot actual)
    {
        Assert.Equal(expected.Statuses, actual.Statuses);
        Assert.Equal(expected.Jewels, actual.Jewels);
        Assert.Equal(expected.Tray, actual.Tray);
        Assert.Equal(expected.Score, actual.Score);
    }

    /// <summary>Plays two drops where they fit and sends the app to the background.</summary>
    static Snapshot PlayAndLeave(GameDriver d)
    {
        for (int k = 0; k < 2; k++)
        {
            // The fit is looked up again for each drop, because the drop before changed both board
            // and tray. If nothing fits, Value throws and the test stops here.
            var fit = GameDriver.FirstFit()!.Value;
            d.Drag(fit.block, fit.i, fit.j);
        }
        // The state is taken before the focus goes, so it is the game as the player left it.
        // Losing the focus is what makes the app save, and one more frame runs before the caller
        // closes the host.
        var shot = Take();
        d.Host.SetFocus(false);
        d.Host.Step();
        return shot;
    }

    /// <summary>A host of the mode with this saved game (and best) in place before the scene loads it.</summary>
    static GameDriver StartWith(int mode, string savedText, int? best = null)
    {
        // The order matters: the host comes first because the save key depends on its mode, then
        // the preferences are written, and only WaitForPlay runs the frames in which the scene
        // loads them.
        var host = GameApp.Headless("GamePlay", mode, seed: 5);
        PreferencesStore.SetString(Data.KEY_GAME_DATA, savedText);
        // Without a best score the key is left unset rather than stored as zero.
        if (best is int b) PreferencesStore.SetInt(Data.KEY_BEST_SCORE, b);
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        var d = new GameDriver(host);
        d.WaitForPlay();
        return d;
    }

    static string Json(GameData data) => JsonRecords.ToJson(data, RulesJson.Default.GameData, indented: true);

    /// <summary>
    /// Fields not set here keep GameData's defaults; a test that needs another one, such as
    /// countStep, sets it afterwards. Passing no blocks gives a save with an empty tray.
    /// </summary>
    static GameData Saved(int score, IEnumerable<GameData.CellData> cells, params GameData.BlockData[] blocks) =>
        new() { score = score, cells = cells.ToList(), blocks = blocks.ToList() };

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    public void A_game_saved_in_the_background_comes_back_after_a_restart(int mode)
    {
        Snapshot before;
        using (var d = GameDriver.Start(mode, seed: 11, dataDir: dir)) before = PlayAndLeave(d);

        // The seed differs from the first start, so a tray dealt anew instead of loaded would be
        // expected to show up as a difference.
        using var again = GameDriver.Start(mode, seed: 99, dataDir: dir);

        AssertSame(before, Take());
        // The snapshot holds only slot numbers, so this checks that each piece also stands at its
        // slot's place on screen.
        Assert.All(GameDriver.Tray, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 3));
    }

    [Fact]
    public void Each_mode_keeps_its_own_saved_game()
    {
        Snapshot classic;
        string stored;
        using (var d = GameDriver.Start(8, dataDir: dir))
        {
            classic = PlayAndLeave(d);
            // The key is written out rather than taken from Data, which ties the test to the name
            // that existing saves are stored under.
            stored = PreferencesStore.GetString("MapData0808")!;
        }

        using (var d = GameDriver.Start(10, dataDir: dir))
        {
            Assert.Equal(0, GameDriver.FilledCount());
            Assert.Equal(0, GameDriver.Manager.score);
            PlayAndLeave(d);
            // Saving in mode 10 has to write its own key and leave the text of mode 8 exactly as
            // it was.
            Assert.Equal(stored, PreferencesStore.GetString("MapData0808"));
            Assert.False(string.IsNullOrEmpty(PreferencesStore.GetString("MapData")));
        }

        using var back = GameDriver.Start(8, dataDir: dir);
        AssertSame(classic, Take());
    }

    [Fact]
    public void A_saved_score_above_the_best_is_the_best_as_soon_as_it_is_loaded()
    {
        using var d = StartWith(8, Json(Saved(500, new[] { new GameData.CellData(0, 0, 2, CellStatus.Filled, 0, 0) }, new GameData.BlockData(1, 0, 0))), best: 100);

        Assert.Equal(500, GameDriver.Manager.score);
        Assert.Equal(500, GameDriver.Manager.bestScore);
        Assert.True(GameDriver.Manager.isHighScore);
        Assert.Equal(100, PreferencesStore.GetInt(Data.KEY_BEST_SCORE)); // stored only when the game ends
    }

    [Fact]
    public void A_saved_tray_of_two_pieces_comes_back_in_its_slots_and_refills_only_when_both_are_used()
    {
        // The numbers are piece, slot and jewel. Slot 1 is left out on purpose: piece 6 has to
        // stay in slot 2 and not move up because it is second in the list.
        using var d = StartWith(8, Json(Saved(40, Array.Empty<GameData.CellData>(),
            new GameData.BlockData(4, 0, 1), new GameData.BlockData(6, 2, 3))));

        Assert.Equal(new[] { (4, 0, 1), (6, 2, 3) }, GameDriver.Tray.Select(b => (b.id, b.idPosInBot, b.idSprite)));
        Assert.Equal(-2.2f, GameDriver.Slot(0).mTransform.Position.X, 3);
        Assert.Equal(2.2f, GameDriver.Slot(2).mTransform.Position.X, 3);

        d.Drag(GameDriver.Slot(0), 1, 1);
        // One piece left means no refill, even though slot 1 was empty from the start. The next
        // drop takes the count from 1 to 0, and the deal brings it to 3.
        Assert.Single(GameDriver.Tray);
        d.Drag(GameDriver.Slot(2), 5, 2);
        Assert.Equal(3, GameDriver.Tray.Count);
    }

    [Fact]
    public void A_saved_game_with_an_empty_tray_is_dealt_a_fresh_tray_instead_of_ending()
    {
        // With no pieces there is no move to find, which a check for the end would take as a lost
        // game, so the deal has to come first. The score of 40 shows that the save was loaded and
        // not thrown away.
        using var d = StartWith(8, Json(Saved(40, new[] { new GameData.CellData(0, 0, 2, CellStatus.Filled, 0, 0) })));

        Assert.False(Data.isGameOver);
        Assert.Equal(new[] { 0, 1, 2 }, GameDriver.Tray.Select(b => b.idPosInBot));
        Assert.Equal(40, GameDriver.Manager.score);
    }

    [Theory]
    [InlineData(CellStatus.Empty, 0)]
    [InlineData(CellStatus.Filled, 1)]
    [InlineData(CellStatus.Star, 2)]
    [InlineData(CellStatus.Bomb, 3)]
    [InlineData(CellStatus.Rocket, 4)]
    [InlineData(CellStatus.TimeBonus, 5)]
    public void A_cell_status_is_stored_as_its_number(CellStatus status, int stored)
    {
        // These numbers are the save format: renumbering the statuses would make stored games come
        // back with other cells.
        var text = JsonRecords.ToJson(new GameData.CellData(1, 2, 3, status, 0, 0), RulesJson.Default.CellData, indented: true);

        // The space after the colon is there because the text is written indented.
        Assert.Contains($"\"status\": {stored}", text);
        Assert.Equal(status, JsonRecords.FromJson(text, RulesJson.Default.CellData)!.status);
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("null")]
    [InlineData("{\"score\": 10, \"cells\": null, \"blocks\": []}")]
    [InlineData("{\"score\": \"ten\", \"cells\": [], \"blocks\": []}")]
    [InlineData("{\"score\": 10, \"cells\": [], \"blocks\": [{\"id\": 14, \"idPosInBot\": 0, \"idTypeJewel\": 0}]}")]
    [InlineData("{\"score\": 10, \"cells\": [], \"blocks\": [{\"id\": -1, \"idPosInBot\": 0, \"idTypeJewel\": 0}]}")]
    [InlineData("{\"score\": 10, \"cells\": [], \"blocks\": [{\"id\": 2, \"idPosInBot\": 3, \"idTypeJewel\": 0}]}")]
    [InlineData("{\"score\": 10, \"cells\": [], \"blocks\": [{\"id\": 2, \"idPosInBot\": 0, \"idTypeJewel\": 6}]}")]
    [InlineData("{\"score\": 10, \"cells\": [{\"i\": 8, \"j\": 0, \"idSprite\": 0, \"status\": 1}], \"blocks\": []}")]
    [InlineData("{\"score\": 10, \"cells\": [{\"i\": 0, \"j\": -1, \"idSprite\": 0, \"status\": 1}], \"blocks\": []}")]
    [InlineData("{\"score\": 10, \"cells\": [{\"i\": 0, \"j\": 0, \"idSprite\": 7, \"status\": 1}], \"blocks\": []}")]
    public void A_saved_game_that_cannot_be_put_back_starts_a_new_game_and_says_why(string text)
    {
        // The cases are broken JSON, a null document, a null list, a score of the wrong type,
        // piece 14 or -1, slot 3, jewel 6, a cell at row 8 or column -1 on a board of 8, and
        // sprite 7. One bad value rejects the whole save, so the score of 10 is not kept either.
        using var d = StartWith(8, text);

        Assert.Equal(0, GameDriver.Manager.score);
        Assert.Equal(0, GameDriver.FilledCount());
        Assert.Equal(3, GameDriver.Tray.Count);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("MapData0808"));
    }

    [Fact]
    public void Leaving_before_the_stored_game_is_loaded_keeps_it()
    {
        var text = Json(Saved(77, new[] { new GameData.CellData(3, 3, 1, CellStatus.Filled, 0, 0) }, new GameData.BlockData(2, 1, 4)));
        using var host = GameApp.Headless("GamePlay", 8, seed: 5);
        PreferencesStore.SetString(Data.KEY_GAME_DATA, text);

        // After this second the stored game is not loaded yet. Saving on the loss of focus would
        // then write an empty game over it, so the text has to stay the same to the letter.
        host.RunSeconds(1f);
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        Assert.Equal(text, PreferencesStore.GetString(Data.KEY_GAME_DATA));

        // The driver takes over the same host, which now goes on to load the game that was kept.
        new GameDriver(host).WaitForPlay();
        Assert.Equal(77, GameDriver.Manager.score);
        Assert.Equal(CellStatus.Filled, GameDriver.Board.cells[3, 3].status);
    }

    [Fact]
    public void A_finished_game_is_not_saved_when_the_app_goes_to_the_background()
    {
        using var d = GameDriver.Start();
        d.SetUpLastMove();
        d.PlayLastMove();

        d.Host.SetFocus(false);
        d.Host.Step();

        // This asks the preferences in memory, and the next check reads the file on disk. The
        // space after the key there keeps a longer key with the same beginning from matching.
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.DoesNotContain(Data.KEY_GAME_DATA + " ", File.ReadAllText(PreferencesStore.fileName));
    }

    [Fact]
    public void Time_mode_saves_the_seconds_left_and_starts_its_clock_from_them()
    {
        using (var d = GameDriver.Start(9, dataDir: dir))
        {
            Assert.Equal(120f, TimeCount.instance!.countTimeLeft);
            // 87.5 differs from the 120 of a fresh game and is exact as a float, so it can be
            // compared without a tolerance. The frame after leaving must take nothing off the
            // saved time.
            GameDriver.SetClock(87.5f);
            d.Host.SetFocus(false);
            d.Host.Step();
            Assert.Equal(87.5f, JsonRecords.FromJson(PreferencesStore.GetString(Data.KEY_GAME_DATA)!, RulesJson.Default.GameData)!.countTimeLeft);
        }

        using var again = GameDriver.Start(9, dataDir: dir);
        Assert.Equal(87.5f, TimeCount.instance!.countTimeLeft);
    }

    [Theory]
    [InlineData(11, 4)]
    [InlineData(8, 0)]
    public void The_bomb_counter_comes_back_only_in_bomb_mode(int mode, int restored)
    {
        // Both modes get the same save with a counter of 4. Mode 8 has to ignore the number and
        // still accept the rest, leaving its own counter at 0.
        var data = Saved(30, Array.Empty<GameData.CellData>(), new GameData.BlockData(0, 0, 0));
        data.countStep = 4;

        using var d = StartWith(mode, Json(data));

        Assert.Equal(restored, GameDriver.Manager.countStep);
    }
}
