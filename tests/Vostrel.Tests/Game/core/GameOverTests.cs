/*
 * Plays headless games to their end and checks what the game-over flow does to the flags, the
 * stored data, the sprites and the positions, and how a new game follows from the replay button or
 * the settings restart. The usual path is GameDriver.Start, SetUpLastMove, PlayLastMove, then
 * running the host until the game-over screen is open. A new best opens its own screen on top, so
 * CloseNewBest comes before the replay button is used. Delays are measured in the host's game
 * time, which moves only when a test runs it. The controller, the screens and Data are reached
 * through statics.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>The end of a game up to the game-over screen, and the two ways to start again.</summary>
public sealed class GameOverTests
{
    const float Frame = HeadlessHost.FrameTime;

    /// <summary>
    /// Runs once per mode because the covers' sprite depends on it: 9 takes the time sprite, 11 the
    /// bomb sprite, 8 and 10 the classic one. Timing, sounds and stored data are expected to be the
    /// same in all four.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void The_flow_ends_on_the_game_over_screen_three_seconds_after_it_starts(int mode)
    {
        using var d = GameDriver.Start(mode);
        d.SetUpLastMove();
        // Stores a game first; without it the later checks that the key is gone would pass
        // although nothing had been removed.
        GameDriver.Manager.SaveGameData();
        Assert.False(string.IsNullOrEmpty(PreferencesStore.GetString(Data.KEY_GAME_DATA)));
        // Baselines taken just before the drop, so the checks below count only the ads and sounds
        // that follow it.
        var ads = d.Host.InterstitialsAsked();
        var heard = d.Host.Sounds.Count;

        var start = d.PlayLastMove();

        // at its start: over, the saved game gone from memory and file, the best stored, covers under the cells
        Assert.True(Data.isGameOver);
        Assert.True(Data.isPauseGame);
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.DoesNotContain(Data.KEY_GAME_DATA + " ", File.ReadAllText(PreferencesStore.fileName));
        Assert.Equal(2, PreferencesStore.GetInt(Data.KEY_BEST_SCORE));
        Assert.Equal(new[] { "move", "over" }, d.SoundsSince(heard));
        var caption = GameDriver.Manager.spriteEnd;
        Assert.True(caption.Object.ActiveSelf);
        Assert.Same(MyResources.instance!.endsName[0], caption.Sprite);
        // Held as the pool's live list: the same variable has one cover per filled cell now and is
        // expected to be empty once the screen is open. In mode 8 the checkerboard without (0, 0)
        // fills 31 cells and the drop adds 2, which makes 33 covers.
        var covers = PoolsBlockEnd.instance!.pooledObjects;
        Assert.Equal(GameDriver.FilledCount(), covers.Count);
        var res = MyResources.instance;
        var coverSprite = mode switch { 9 => res.spriteCellTime, 11 => res.spriteCellBomb, _ => GameArt.CoverClassic };
        Assert.All(covers, c =>
        {
            Assert.Same(coverSprite, c.spriteRenderer.Sprite);
            Assert.NotNull(c.Transform.Parent!.Object.GetComponent<Cell>());
            Assert.Equal(0.1f, c.Transform.Position.Z, 4);
        });

        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");

        // The screen may only be noticed on a frame step, so the upper bound allows two frames and
        // a millisecond beyond the three seconds.
        Assert.InRange(d.Host.Time - start, 3.0f, 3.0f + 2 * Frame + 1e-3f);
        // the first game of a mode is a new best: its celebration opens over the game-over screen
        Assert.True(HighScore.instance!.frame.ActiveSelf);
        Assert.Equal(PopupId.HighScore, Data.idPopup);
        Assert.Empty(GameDriver.Tray);
        Assert.Empty(covers);
        Assert.Equal(ads + 1, d.Host.InterstitialsAsked());
        Assert.Equal(Manager.BOARD_OUT_Y, GameDriver.Manager.board.Position.Y, 3);
        Assert.Equal(Manager.TRAY_OUT_Y, GameDriver.Manager.bot.Position.Y, 3);
        Assert.False(caption.Object.ActiveSelf);
        // Still counted from before the drop, so only "Up" may have joined the first two.
        // SoundsSince leaves out names that are not the game's own.
        Assert.Equal(new[] { "move", "over", "Up" }, d.SoundsSince(heard));
    }

    /// <summary>
    /// Row i starts to fade i tenths of a second after the drop: row 0 at once, row 1 at 0.1 s, row
    /// 7 at 0.7 s. The cells read here are filled ones, as their row and column add up to an even
    /// number.
    /// </summary>
    [Fact]
    public void The_rows_dissolve_from_the_bottom_a_tenth_of_a_second_apart()
    {
        using var d = GameDriver.Start();
        d.SetUpLastMove();
        d.PlayLastMove();

        d.Host.RunSeconds(0.05f);
        var board = GameDriver.Board;
        Assert.True(board.cells[0, 2].sprFront.Color.A < 1f);
        Assert.Equal(1f, board.cells[1, 1].sprFront.Color.A);
        // Now 0.15 s in all: past the start of row 1, well before that of row 7.
        d.Host.RunSeconds(0.1f);
        Assert.True(board.cells[1, 1].sprFront.Color.A < 1f);
        Assert.Equal(1f, board.cells[7, 7].sprFront.Color.A);
        Assert.Equal(CellStatus.Filled, board.cells[7, 7].status);
    }

    [Fact]
    public void Replay_empties_the_board_and_deals_a_new_game_after_the_board_is_back()
    {
        using var d = GameDriver.Start();
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        d.CloseNewBest();
        var m = GameDriver.Manager;

        // Board, flags and score are reset within this call, while the deal waits for the board:
        // the tray is still empty at 1.45 s and holds three pieces at 1.55 s.
        GameOver.instance!.ReSetButton();

        Assert.Equal(0, GameDriver.FilledCount());
        Assert.Equal((PopupId.None, false, false, false, 0), (Data.idPopup, Data.isGameOver, Data.isPauseGame, m.isHighScore, m.score));
        Assert.Equal(2, m.bestScore);
        Assert.Empty(GameDriver.Tray);
        d.Host.RunSeconds(1.45f);
        Assert.Empty(GameDriver.Tray);
        d.Host.RunSeconds(0.1f);
        Assert.Equal(3, GameDriver.Tray.Count);
        d.Host.RunSeconds(1.5f);
        Assert.Equal(Manager.BOARD_Y, m.board.Position.Y, 3);
        Assert.Equal(Manager.TRAY_Y, m.bot.Position.Y, 3);
        Assert.All(GameDriver.Tray, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 3));
        Assert.All(GameDriver.Board.cells.Cast<Cell>(), c => Assert.Equal(Color.White, c.sprFront.Color));

        // Only the piece is taken from the fit; it is dropped at (4, 4), not at the place found.
        // One piece on an empty board completes no line, so the score is one point per cell.
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, 4, 4);
        Assert.Equal(fit.block.trans.Length, m.score);
    }

    /// <summary>
    /// The parameter doubles as the expected isPlayEffect. With a piece on the board the flag is
    /// still set at 0.95 s and cleared by 1.05 s; on an empty board it is not set at all. Score,
    /// board and tray are renewed at once in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_from_settings_rebuilds_at_once_on_an_empty_board_and_after_a_second_otherwise(bool filled)
    {
        using var d = GameDriver.Start();
        var m = GameDriver.Manager;
        if (filled) d.Drag(GameDriver.FirstFit()!.Value.block, 2, 2);
        m.SaveGameData();
        // Copied because Tray hands out the manager's own list, which the reset refills; the old
        // pieces are needed afterwards to see that they are gone.
        var before = GameDriver.Tray.ToList();

        m.ResetButton();

        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.Equal(0, m.score);
        Assert.Equal(0, GameDriver.FilledCount());
        Assert.Equal(3, GameDriver.Tray.Count);
        Assert.All(before, b => Assert.False(b.IsAlive));
        Assert.Equal(filled, Data.isPlayEffect);
        d.Host.RunSeconds(0.95f);
        Assert.Equal(filled, Data.isPlayEffect);
        d.Host.RunSeconds(0.1f);
        Assert.False(Data.isPlayEffect);
        Assert.Equal(PopupId.None, Data.idPopup);
        d.Host.RunSeconds(3f);
        Assert.All(GameDriver.Tray, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 3));
        Assert.All(GameDriver.Board.cells.Cast<Cell>(), c => Assert.Equal(Color.White, c.sprFront.Color));
    }

    /// <summary>
    /// openedAt counts games from 1, so 0 matches none of them. The first case expects false,
    /// false, true, false: open at the third game over and not again at the fourth.
    /// </summary>
    [Theory]
    [InlineData(true, AdsScript.Store, 3)]
    [InlineData(false, AdsScript.Store, 0)]
    // nothing to rate without a store page
    [InlineData(true, "", 0)]
    public void The_rating_dialog_opens_over_the_third_game_over_of_a_run(bool allowRate, string store, int openedAt)
    {
        using var d = GameDriver.Start();
        // The count is static and outlives a game; left alone, game overs from earlier tests would
        // shift which one is the third.
        Manager.countGameOver = 0;
        Data.ALLOW_RATE = allowRate;
        Data.LINK_RATE = store;
        var opened = new List<bool>();

        for (int game = 1; game <= 4; game++)
        {
            d.SetUpLastMove();
            d.PlayLastMove();
            d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, $"game-over screen of game {game}");
            opened.Add(Rate.instance!.imgBG.Enabled);
            Rate.instance.SetActive(false);
            // the screen's replay: the controller's replay, then the screen closes
            d.CloseNewBest();
            GameOver.instance!.ReSetButton();
            // Longer than the 1.5 s or so the new deal takes to come, so that it is in the tray
            // before the next round's SetTray replaces it.
            d.Host.RunSeconds(2.2f);
        }

        Assert.Equal(Enumerable.Range(1, 4).Select(g => g == openedAt), opened);
    }

    [Fact]
    public void The_screens_replay_button_starts_one_new_game_clears_the_flags_and_closes_the_screen()
    {
        using var d = GameDriver.Start();
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        d.CloseNewBest();
        d.Host.RunSeconds(0.5f);
        var over = GameOver.instance!;
        // Raised by hand, so that the check after the tap shows the button lowering it.
        Data.isPlayEffect = true;

        var replay = Vostrel.Tests.Game.Screens.ScreensScene.Find(over, "Replay").GetComponent<UIRect>()!;
        // The button's local origin carried to the canvas and on to the screen, so the tap goes
        // through the same input path as a player's.
        var at = d.Host.CanvasToScreen(System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, replay.ToCanvas()));
        d.Host.Tap(at);

        Assert.False(Data.isGameOver);
        Assert.False(Data.isPauseGame);
        Assert.False(Data.isPlayEffect);
        Assert.Equal(PopupId.None, Data.idPopup);
        // a second tap while the screen pops away starts nothing more
        d.Host.RunSeconds(0.1f);
        d.Host.Tap(at);
        d.Host.RunSeconds(0.35f);
        Assert.False(over.frame.ActiveSelf);
        d.Host.RunSeconds(3f);
        // Well after the deal there is one piece per slot, in slot order, so the second tap has
        // added nothing to the tray.
        Assert.Equal(new[] { 0, 1, 2 }, GameDriver.Tray.Select(b => b.idPosInBot));
    }
}
