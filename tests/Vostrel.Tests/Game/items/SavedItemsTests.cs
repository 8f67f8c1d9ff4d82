/*
 * Saves a game that holds items and checks what a second start makes of the record. One test plays
 * a session against a folder on disk, ends it and opens another on the same folder. The others
 * write hand-made save text into the preferences through StartWith, so they can give values and
 * duplicate cells that play would not. Cell and Saved build that text, and the two tables pair
 * each record with the state expected on the board. GameDriver, Data and Log are reached
 * statically, so a test looks at the one game now running.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Items;

/// <summary>Bombs, rockets, time bonuses and the clock in the saved game: kept, put back, and mended when out of range.</summary>
public sealed class SavedItemsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own and
    /// finds no save left by another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-items-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that start without a dataDir may leave the folder uncreated, so a missing one is
        // no error here. Any other failure to delete still fails the test.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The rockets are checked in all three modes, bombs and the step count only in Bomb, bonuses
    /// and the clock only in Time. A mode without an item must come back with an empty list of it.
    /// </summary>
    [Theory]
    [InlineData(TypeGame.Bomb)]
    [InlineData(TypeGame.Time)]
    [InlineData(TypeGame.Classic10)]
    public void A_saved_game_with_every_item_of_its_mode_comes_back_after_a_restart_of_the_host(TypeGame mode)
    {
        // The block ends the first session before the second opens the same folder. That folder is
        // all the two sessions share.
        using (var d = GameDriver.Start((int)mode, dataDir: dir))
        {
            // Row 0 stays one piece short, with a rocket at (0, 6) in it, so the drop at the end
            // of the test can complete it.
            GameDriver.FillRow(0, 0, 1);
            PutRocket(0, 6);
            PutRocket(5, 3);
            if (mode == TypeGame.Bomb)
            {
                PutBomb(3, 3, 2);
                PutBomb(6, 1, 7);
                GameDriver.SetSteps(4);
            }
            if (mode == TypeGame.Time)
            {
                PutBonus(2, 4, 7);
                GameDriver.SetClock(87);
            }
            d.SetTray((0, 3), (2, 1));
            // Focus is taken away and a frame run after the last change, so the state set up above
            // is complete before the host goes.
            d.Host.SetFocus(false);
            d.Host.Step();
        }

        using var again = GameDriver.Start((int)mode, seed: 42, dataDir: dir);
        var board = GameDriver.Board;
        Assert.Equal(new[] { (0, 6), (5, 3) }, Rockets.Select(r => (r.IRocket, r.JRocket)));
        Assert.True(board.IsRocket(0, 6) && board.IsRocket(5, 3));
        // The list and the cell must hold the same object. Two equal copies would pass the
        // position checks, yet clearing the cell would leave the other one behind.
        Assert.Same(Rockets[0], board.cells[0, 6].item);
        Assert.False(Data.isHaveRocketFly);
        if (mode == TypeGame.Bomb)
        {
            Assert.Equal(new[] { (3, 3, 2), (6, 1, 7) }, Bombs.Select(b => (b.IBomb, b.JBomb, b.Count)));
            Assert.Equal("2", Bombs[0].txtCount.Text);
            Assert.True(board.IsBomb(3, 3));
            // put back untinted and a little nearer the cell than a new bomb
            Assert.Equal(Color.White, board.cells[3, 3].sprFront.Color);
            Assert.Equal(board.CellWorld(3, 3).Z - 0.1f, Bombs[0].Transform.Position.Z, 1e-4f);
            // The count set before the restart is 4, so a fresh count would show here.
            Assert.Equal(4, GameDriver.Manager.countStep);
        }
        else Assert.Empty(Bombs);
        if (mode == TypeGame.Time)
        {
            var bonus = Assert.Single(Bonuses);
            Assert.Equal((2, 4, 7), (bonus.IAddTime, bonus.JAddTime, bonus.Count));
            Assert.True(board.IsAddTime(2, 4));
            Assert.Equal(87f, Countdown.countTimeLeft);
        }
        else Assert.Empty(Bonuses);

        // the restored rocket flies, and the end-of-game check comes back once it has landed
        Drop(again, 0, 0, 0);
        Assert.True(Data.isHaveRocketFly);
        again.Host.RunSeconds(2f);
        Assert.Empty(Flights);
        Assert.False(Data.isHaveRocketFly);
        // The rocket sat in column 6, so its flight empties that column in every row, not just in
        // the completed row 0.
        Assert.All(Enumerable.Range(0, GameDriver.N), i => Assert.True(Empty(i, 6)));
    }

    /// <summary>
    /// A cell's number goes into count for a bomb and addTime for a bonus; the one not given stays
    /// 0, which the Math.Max further down relies on.
    /// </summary>
    static GameData.CellData Cell(int i, int j, CellStatus status, int count = 0, int addTime = 0) =>
        new(i, j, 1, status, count, addTime);

    /// <summary>
    /// The score of 40 is there to be found again: it shows that the rest of the record was loaded
    /// although one field had to be mended.
    /// </summary>
    static string Saved(float countTimeLeft, params GameData.CellData[] cells) => JsonRecords.ToJson(new GameData
    {
        score = 40,
        countTimeLeft = countTimeLeft,
        cells = cells.ToList(),
        blocks = { new GameData.BlockData(0, 0, 0) },
    }, RulesJson.Default.GameData, indented: true);

    /// <summary>
    /// Numbers are pulled to the nearest limit: a bomb's to 1 to 10 (99 becomes 10), a bonus's to 1
    /// to 120 (500 becomes 120), the clock's to at most 120 (150 becomes 120). An item that doesn't
    /// belong to the mode leaves a plain filled cell.
    /// </summary>
    public static TheoryData<TypeGame, string, CellStatus, int, float> Mended => new()
    {
        // mode, saved text, status the cell comes back with, the item's number, seconds on the clock
        { TypeGame.Bomb, Saved(0, Cell(2, 2, CellStatus.Bomb, count: 0)), CellStatus.Bomb, 1, 0 },
        { TypeGame.Bomb, Saved(0, Cell(2, 2, CellStatus.Bomb, count: 99)), CellStatus.Bomb, 10, 0 },
        { TypeGame.Time, Saved(60, Cell(2, 2, CellStatus.TimeBonus, addTime: 0)), CellStatus.TimeBonus, 1, 60 },
        { TypeGame.Time, Saved(60, Cell(2, 2, CellStatus.TimeBonus, addTime: 500)), CellStatus.TimeBonus, 120, 60 },
        { TypeGame.Classic8, Saved(0, Cell(2, 2, CellStatus.Bomb, count: 5)), CellStatus.Filled, 0, 0 },
        { TypeGame.Classic10, Saved(0, Cell(2, 2, CellStatus.TimeBonus, addTime: 5)), CellStatus.Filled, 0, 0 },
        { TypeGame.Time, Saved(60, Cell(2, 2, CellStatus.Bomb, count: 5)), CellStatus.Filled, 0, 60 },
        { TypeGame.Bomb, Saved(0, Cell(2, 2, CellStatus.TimeBonus, addTime: 5)), CellStatus.Filled, 0, 0 },
        { TypeGame.Time, Saved(150, Cell(2, 2, CellStatus.Filled)), CellStatus.Filled, 0, 120 },
    };

    [Theory]
    [MemberData(nameof(Mended))]
    public void An_item_field_out_of_range_is_mended_and_the_reason_logged(TypeGame mode, string text, CellStatus status,
        int number, float seconds)
    {
        using var d = StartWith(mode, text);

        Assert.Equal(40, GameDriver.Manager.score);
        var cell = GameDriver.Board.cells[2, 2];
        Assert.Equal(status, cell.status);
        // A plain cell has no item and counts as 0, which is why the Filled rows of the table
        // expect 0.
        Assert.Equal(number, cell.item?.SavedNumber ?? 0);
        Assert.Equal(status == CellStatus.Bomb ? 1 : 0, Bombs.Count);
        Assert.Equal(status == CellStatus.TimeBonus ? 1 : 0, Bonuses.Count);
        if (mode == TypeGame.Time) Assert.Equal(seconds, Countdown.countTimeLeft);
        // The warning has to name the preferences key, so an unrelated warning doesn't satisfy the
        // check.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Data.KEY_GAME_DATA));
    }

    /// <summary>
    /// The pairs cover the same item twice, two different items in both orders, and a plain cell
    /// before an item. The first record wins whatever its kind.
    /// </summary>
    public static TheoryData<TypeGame, GameData.CellData, GameData.CellData> TwoRecordsForOneCell => new()
    {
        // mode, the first record (kept), the second (dropped)
        { TypeGame.Bomb, Cell(2, 2, CellStatus.Bomb, count: 3), Cell(2, 2, CellStatus.Bomb, count: 7) },
        { TypeGame.Bomb, Cell(2, 2, CellStatus.Bomb, count: 5), Cell(2, 2, CellStatus.Rocket) },
        { TypeGame.Bomb, Cell(2, 2, CellStatus.Rocket), Cell(2, 2, CellStatus.Bomb, count: 5) },
        { TypeGame.Time, Cell(2, 2, CellStatus.TimeBonus, addTime: 6), Cell(2, 2, CellStatus.TimeBonus, addTime: 9) },
        { TypeGame.Classic8, Cell(2, 2, CellStatus.Rocket), Cell(2, 2, CellStatus.Rocket) },
        { TypeGame.Classic8, Cell(2, 2, CellStatus.Filled), Cell(2, 2, CellStatus.Rocket) },
    };

    [Theory]
    [MemberData(nameof(TwoRecordsForOneCell))]
    public void Two_records_for_one_cell_keep_the_first_and_log_the_second(TypeGame mode, GameData.CellData first,
        GameData.CellData second)
    {
        using var d = StartWith(mode, Saved(60, first, second));

        var cell = GameDriver.Board.cells[2, 2];
        Assert.Equal(first.status, cell.status);
        Assert.Equal(first.status == CellStatus.Bomb ? 1 : 0, Bombs.Count);
        // Only rockets still on the board are counted here, while bombs and bonuses are counted by
        // their whole lists.
        Assert.Equal(first.status == CellStatus.Rocket ? 1 : 0, Rockets.Count(OnBoard));
        Assert.Equal(first.status == CellStatus.TimeBonus ? 1 : 0, Bonuses.Count);
        // At most one of the two numbers is above 0, so the larger is the item's own: 3 for the
        // first bomb pair, 6 for the bonus pair, 0 for a rocket.
        if (cell.item != null) Assert.Equal(Math.Max(first.count, first.addTime), cell.item.SavedNumber);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("(2, 2)"));

        // played on, nothing is left counting over the cell once it is cleared
        for (int k = 0; k < 6; k++)
        {
            // A fit is taken for granted because the loop stops as soon as the game is over.
            var fit = GameDriver.FirstFit()!.Value;
            d.Drag(fit.block, fit.i, fit.j);
            d.Host.RunSeconds(1.5f);
            if (Data.isGameOver) break;
        }
        // Each item still listed must be the one its cell holds. An empty list passes too, as the
        // moves may have cleared the item.
        Assert.All(Bombs, b => Assert.Same(b, GameDriver.Board.cells[b.IBomb, b.JBomb].item));
        Assert.All(Bonuses, b => Assert.Same(b, GameDriver.Board.cells[b.IAddTime, b.JAddTime].item));
    }

    /// <summary>
    /// Starts a game from the given save text. The host comes first, then the text and the tip
    /// flags, and only then the wait for play, so the game finds them all when it loads. The caller
    /// disposes the driver.
    /// </summary>
    static GameDriver StartWith(TypeGame mode, string savedText)
    {
        var host = GameApp.Headless("GamePlay", (int)mode, seed: 5);
        PreferencesStore.SetString(Data.KEY_GAME_DATA, savedText);
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        var d = new GameDriver(host);
        d.WaitForPlay();
        return d;
    }
}
