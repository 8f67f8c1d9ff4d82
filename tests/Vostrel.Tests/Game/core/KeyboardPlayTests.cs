/*
 * Plays a fixed small position once with key presses and once with a mouse drag, then compares the
 * board, the score and the slots still in the tray. Game() starts a driver on the eight-wide board
 * with known cells and pieces, Press sends the keys with a frame after each, and Outcome reads the
 * result through static members, so it has to be taken before the driver is disposed. The theories
 * hand AssertLikeMouse a list of keys and the anchor cell the drag goes to. The facts look at the
 * cursor, the held piece, the stored option and the popups directly. Rows count upwards from the
 * bottom.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using System.Numerics;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using K = Vostrel.Platform.Keys;

namespace Vostrel.Tests.Game.Core;

/// <summary>The pieces played from the keys land exactly where the same move with the mouse lands.</summary>
public sealed class KeyboardPlayTests
{
    // a board with room: row 0 but its first two cells, so a domino at (0, 0) clears a line
    static void Board()
    {
        GameDriver.FillRow(0, 0, 1);
        GameDriver.Fill(5, 5, 2);
    }

    /// <summary>
    /// Board() has to follow Start, as it writes into the board of the running game. The three
    /// pieces land in slots 0, 1 and 2, which Digit1, Digit2 and Digit3 pick.
    /// </summary>
    static GameDriver Game()
    {
        var game = GameDriver.Start(8);
        Board();
        // a domino across, a 3 × 3 square, a line of 5 up
        game.SetTray((0, 1), (3, 4), (13, 5));
        return game;
    }

    /// <summary>
    /// A frame after each key keeps the presses apart, so four Lefts count as four moves. The 0.4 s
    /// at the end gives a dropped or returned piece time to come to rest before a test reads
    /// anything.
    /// </summary>
    static void Press(GameDriver game, params K[] keys)
    {
        foreach (var k in keys)
        {
            game.Host.Key(k);
            game.Host.Step();
        }
        game.Host.RunSeconds(0.4f);
    }

    /// <summary>
    /// The slots are sorted so that the order in which the tray lists its pieces does not count in
    /// the comparison.
    /// </summary>
    static (CellStatus[,] board, int score, int[] tray) Outcome() =>
        (GameDriver.Statuses(), GameDriver.Manager.score, GameDriver.Tray.Select(b => b.idPosInBot).Order().ToArray());

    /// <summary>
    /// The domino's cursor starts on (3, 3) here. Two Rights and an Up make that (4, 5); of four
    /// Lefts, three reach column 0 and the fourth changes nothing. The way down to (0, 0) passes
    /// (0, 3), which is filled, so the cursor may stand where the piece itself does not fit.
    /// </summary>
    public static TheoryData<string, K[], int, int, int> Moves => new()
    {
        // name, keys, slot, anchor row, anchor column the same mouse drag goes to
        { "pick and drop at the start", [K.Digit1, K.Enter], 0, 3, 3 },
        { "carried up and right", [K.Digit1, K.Right, K.Right, K.Up, K.Space], 0, 4, 5 },
        { "stops at the left edge", [K.Digit1, K.Left, K.Left, K.Left, K.Left, K.Enter], 0, 3, 0 },
        // the line of 5 up starts on (3, 3); four steps down stop on row 0, filled there: it settles just above
        { "stops at the bottom edge", [K.Digit3, K.Down, K.Down, K.Down, K.Down, K.Enter], 2, 1, 3 },
        { "down to the line it clears", [K.Digit1, K.Down, K.Down, K.Down, K.Left, K.Left, K.Left, K.Enter], 0, 0, 0 },
        // the square cannot stand on the domino's (3, 3) over the filled (5, 5): it starts on the nearest free place
        { "Tab picks the first that fits, then the next", [K.Tab, K.Tab, K.Enter], 1, 2, 3 },
        // the cursor on (5, 4) cannot take the domino (its right cell is filled): it settles beside, on (5, 3)
        { "settles on a legal place beside the cursor", [K.Digit1, K.Up, K.Up, K.Right, K.Enter], 0, 5, 3 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keys_end_on_the_same_board_as_the_mouse_drag(string name, K[] keys, int slot, int row, int column) =>
        AssertLikeMouse(name, keys, slot, row, column, wraps: false);

    /// <summary>
    /// Four Lefts from column 3 go 2, 1, 0, 6, and four Rights go 4, 5, 6, 0: the round trip skips
    /// column 7, where the domino's right cell would be off the board. The upright line starts on
    /// row 3, its highest, so a single Up brings it to row 0.
    /// </summary>
    public static TheoryData<string, K[], int, int, int> Wrapped => new()
    {
        // the domino across stands anywhere on columns 0 to 6 of eight, the line of 5 up on rows 0 to 3
        { "past the left edge to the right", [K.Digit1, K.Left, K.Left, K.Left, K.Left, K.Enter], 0, 3, 6 },
        { "past the right edge to the left", [K.Digit1, K.Right, K.Right, K.Right, K.Right, K.Enter], 0, 3, 0 },
        { "past the bottom to the top", [K.Digit1, K.Down, K.Down, K.Down, K.Down, K.Enter], 0, 7, 3 },
        { "past the top to the bottom", [K.Digit3, K.Left, K.Left, K.Left, K.Up, K.Enter], 2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void With_the_option_on_the_cursor_goes_round_to_the_far_edge(string name, K[] keys, int slot, int row, int column) =>
        AssertLikeMouse(name, keys, slot, row, column, wraps: true);

    static void AssertLikeMouse(string name, K[] keys, int slot, int row, int column, bool wraps)
    {
        (CellStatus[,] board, int score, int[] tray) byKeys, byMouse;
        // The two games run one after the other from the same position, and the option is set
        // before the first key, since it decides what a step past the edge does.
        using (var game = Game())
        {
            PlayerOptions.SetCursorWraps(wraps);
            Press(game, keys);
            byKeys = Outcome();
        }
        using (var game = Game())
        {
            game.Drag(GameDriver.Slot(slot), row, column);
            game.Host.RunSeconds(0.4f);
            byMouse = Outcome();
        }
        // Without this check a drag that was refused would leave the board untouched, and a key
        // drop refused as well would then pass as equal.
        Assert.True(byMouse.tray.Length < 3, $"{name}: the mouse drag to ({row}, {column}) did not place the piece");
        Assert.Equal(byMouse.board, byKeys.board);
        Assert.Equal(byMouse.score, byKeys.score);
        Assert.Equal(byMouse.tray, byKeys.tray);
    }

    /// <summary>
    /// Follows the option the whole way: a tap on the chip in the dialog, the stored value, the
    /// cursor's path and a fresh load. Both dialogs are closed before the keys are pressed, so that
    /// the keys reach the board. Four Lefts from column 3 then end on column 6, where without the
    /// option they would stop at 0.
    /// </summary>
    [Fact]
    public void The_display_dialog_s_switch_makes_the_cursor_go_round_and_is_kept()
    {
        using var game = Game();
        Assert.False(PlayerOptions.cursorWraps);
        GameApp.TryOpen("display");
        game.Host.RunSeconds(0.5f);
        var chip = Options.instance!.wrapChip;
        // The tap goes to the chip's own origin, taken from its local space to the canvas and from
        // there to the screen.
        game.Host.Tap(game.Host.CanvasToScreen(Vector2.Transform(Vector2.Zero, chip.GetComponent<UIRect>()!.ToCanvas())));
        game.Host.Step();
        Options.instance.SetActive(false);
        Setting.instance!.ResumeButton();
        game.Host.RunSeconds(0.5f);

        Assert.True(PreferencesStore.GetBool(PlayerOptions.KEY_CURSOR_WRAPS, false));
        Press(game, K.Digit1, K.Left, K.Left, K.Left, K.Left);
        Assert.Equal((3, 6), (KeyboardPlay.instance!.cursorRow, KeyboardPlay.instance.cursorColumn));
        // what is kept is what the next start reads
        PlayerOptions.Load();
        Assert.True(PlayerOptions.cursorWraps);
    }

    /// <summary>
    /// The first game is built without GameDriver.Start, because the keys must arrive before play
    /// is ready. The second uses the same seed and sends the same keys once the board is there, so
    /// both have to end alike.
    /// </summary>
    [Fact]
    public void Keys_pressed_while_the_board_slides_in_are_played_once_it_is_there()
    {
        K[] keys = [K.Digit1, K.Right, K.Up, K.Enter];
        (CellStatus[,] board, int score, int[] tray) early, later;
        using (var game = new GameDriver(GameApp.Headless("GamePlay", 8, seed: 4)))
        {
            game.Host.RunSeconds(0.8f);
            Assert.False(GameDriver.Manager.isGameLoaded);
            foreach (var k in keys)
            {
                game.Host.Key(k);
                game.Host.Step();
            }
            game.WaitForPlay();
            game.Host.RunSeconds(0.4f);
            early = Outcome();
        }
        using (var game = GameDriver.Start(8, seed: 4))
        {
            Press(game, keys);
            later = Outcome();
        }
        // Two pieces left prove that the early Enter did place one; equal boards alone would also
        // hold if neither game had moved.
        Assert.Equal(2, early.tray.Length);
        Assert.Equal(later.board, early.board);
        Assert.Equal(later.score, early.score);
    }

    /// <summary>
    /// The same key has two meanings, told apart by whether a piece is held. The first press
    /// returns the square to its slot, takes its preview away and opens no popup; the second finds
    /// nothing held and opens the settings.
    /// </summary>
    [Fact]
    public void Escape_puts_the_held_piece_back_and_only_then_is_the_back_key()
    {
        using var game = Game();
        var before = GameDriver.Statuses();
        Press(game, K.Digit2, K.Up, K.Back);
        Assert.Null(KeyboardPlay.instance!.held);
        Assert.Equal(before, GameDriver.Statuses());
        Assert.Equal(3, GameDriver.Tray.Count);
        var square = GameDriver.Slot(1);
        Assert.Equal(Data.POS_BLOCK_BOT[1], square.mTransform.Position.X, 2);
        Assert.Equal(PopupId.None, Data.idPopup);
        Assert.Equal(0, Shadows());

        Press(game, K.Back);
        Assert.Equal(PopupId.Setting, Data.idPopup);
    }

    /// <summary>
    /// Counts the shadows on show. Those lying idle in the pool are inactive and so fall out of the
    /// count.
    /// </summary>
    static int Shadows() => Engine.Objects.Count(o => o.IsAlive && o.ActiveInHierarchy && o.GetComponent<CellShadown>() != null);

    [Fact]
    public void A_piece_that_fits_nowhere_is_not_lifted_and_says_why()
    {
        using var game = GameDriver.Start(8);
        // every second cell filled: only single cells fit, so the 3 × 3 square does not
        GameDriver.FillWhere((i, j) => (i + j) % 2 == 0);
        game.SetTray((0, 1), (3, 4), (13, 5));
        int sounds = game.Host.Sounds.Count;
        Press(game, K.Digit2);
        Assert.Null(KeyboardPlay.instance!.held);
        Assert.Contains(game.Host.Sounds.Skip(sounds), s => s.Name == "move_bad");
        Assert.Equal("This piece fits nowhere", Notice.instance!.line.Text);
    }

    /// <summary>
    /// The drag takes the upright line from slot 2 to rows 3 to 7 of column 1, while the keys hold
    /// the domino of slot 0. The domino must go back to its place, not be dropped or lost, so slots
    /// 0 and 1 remain.
    /// </summary>
    [Fact]
    public void The_mouse_takes_over_a_piece_the_keys_hold()
    {
        using var game = Game();
        Press(game, K.Digit1, K.Up);
        Assert.NotNull(KeyboardPlay.instance!.held);
        game.Drag(GameDriver.Slot(2), 3, 1);
        game.Host.RunSeconds(0.4f);
        Assert.Null(KeyboardPlay.instance!.held);
        Assert.Equal([0, 1], GameDriver.Tray.Select(b => b.idPosInBot).Order().ToArray());
        Assert.Equal(Data.POS_BLOCK_BOT[0], GameDriver.Slot(0).mTransform.Position.X, 2);
    }
}
