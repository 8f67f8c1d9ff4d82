/*
 * Plays bomb mode by drops onto prepared boards and checks a bomb's life: it comes after six
 * placements without a clear, counts down, and is either defused by a cleared line or ends the
 * game. An explosion only pauses the game at first and game over follows about a second later, so
 * isPauseGame and isGameOver are checked separately. Boards are filled so that a scripted drop
 * clears just the line the test means, or none. Sounds are counted from an index taken before the
 * drop.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Items;

/// <summary>Bomb mode: bombs appear after placements that clear nothing, count down, explode or are defused.</summary>
public sealed class BombTests
{
    /// <summary>A bomb game with rockets kept away, on a board whose lower half is full but for its last column.</summary>
    static GameDriver StartHalfFull()
    {
        var d = GameDriver.Start(11);
        GameDriver.NoRockets();
        // The open last column keeps these rows from being complete, and the empty rows above keep
        // the columns open.
        for (int i = 4; i < GameDriver.N; i++) GameDriver.FillRow(i, GameDriver.N - 1);
        return d;
    }

    // two-cell pieces side by side in rows 0 and 1: no row or column ever fills
    static readonly (int i, int j)[] quietSpots = { (0, 0), (0, 2), (0, 4), (1, 0), (1, 2), (1, 4) };

    [Fact]
    public void The_sixth_placement_without_a_clear_puts_a_bomb_showing_9_and_clearing_placements_do_not_count()
    {
        using var d = StartHalfFull();
        var m = GameDriver.Manager;
        for (int k = 0; k < 5; k++)
        {
            Drop(d, 0, quietSpots[k].i, quietSpots[k].j);
            Assert.Empty(Bombs);
            Assert.Equal(k + 1, m.countStep);
            // Only after the third drop (k = 2, count 3) is the clearing drop slipped in; the
            // count must still be 3 after it and 4 after the next quiet one.
            if (k != 2) continue;
            // a clear in between neither counts nor resets
            GameDriver.FillRow(3, 0, 1);
            Drop(d, 0, 3, 0);
            Assert.Equal(3, m.countStep);
        }
        var heard = d.Host.Sounds.Count;

        Drop(d, 0, quietSpots[5].i, quietSpots[5].j);

        var bomb = Assert.Single(Bombs);
        Assert.Equal(9, bomb.Count);
        Assert.Equal("9", bomb.txtCount.Text);
        // The bomb uses up the count: it went from 1 to 5, and the sixth drop leaves 0, not 6.
        Assert.Equal(0, m.countStep);
        Assert.Equal(1, Heard(d, "boomActive", heard));
        var cell = GameDriver.Board.cells[bomb.IBomb, bomb.JBomb];
        Assert.Equal(CellStatus.Bomb, cell.status);
        Assert.Same(bomb, cell.item);
        Assert.Equal(Color.FromBytes(255, 255, 255, 200), cell.sprFront.Color);
    }

    [Fact]
    public void A_bomb_at_its_last_count_in_a_line_the_drop_clears_is_defused_not_exploded()
    {
        using var d = StartHalfFull();
        GameDriver.FillRow(0, 0, 1);
        // With one count left this bomb would go off on the drop; only the clear of row 0 saves
        // it.
        var bomb = PutBomb(0, 5, 1);
        var heard = d.Host.Sounds.Count;

        Drop(d, 0, 0, 0);
        var dropped = d.Host.Time;

        Assert.True(bomb.IsEat);
        // The count stays at 1: the cleared line takes the bomb before the drop can count it down.
        Assert.Equal(1, bomb.Count);
        Assert.False(Data.isPauseGame);
        Assert.Null(GameDriver.Board.cells[0, 5].item);
        d.Host.RunSeconds(0.7f);
        Assert.Empty(Bombs);
        Assert.False(OnBoard(bomb));
        Assert.Equal(0, Heard(d, "boomBreak", heard));
        // 0.1 s for each of the five cells between the piece and the bomb
        Assert.Equal(dropped + 0.5f, FirstHeard(d, "boomEat", heard)!.Value, 0.05f);
        Assert.False(Data.isGameOver);
    }

    [Fact]
    public void Of_two_bombs_reaching_zero_together_the_older_explodes_and_the_game_ends_once()
    {
        using var d = GameDriver.Start(11);
        // the drop also leaves no piece that fits: the bomb's end must not be doubled by the no-move end
        d.SetUpLastMove();
        var older = PutBomb(2, 2, 1);
        var younger = PutBomb(4, 6, 1);
        var at = older.Transform.Position;
        var heard = d.Host.Sounds.Count;

        d.PlayLastMove();

        Assert.Empty(Bombs);
        Assert.False(OnBoard(older));
        // The younger was due as well, but the older's explosion ends the countdown before its
        // turn, so it still stands at 1.
        Assert.Equal(1, younger.Count);
        Assert.Equal(1, Heard(d, "boomBreak", heard));
        var blast = Pools.instance!.Transform.Children.Single(t => t.Object.IsAlive && t.Object.Name == "Explosive");
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(blast.Position.X, blast.Position.Y));
        Assert.Equal(at.Z - 0.1f, blast.Position.Z, 1e-4f);
        // The explosion empties the list of bombs but leaves the status of their cells as it was.
        Assert.Equal(CellStatus.Bomb, GameDriver.Board.cells[2, 2].status);
        Assert.Equal(CellStatus.Bomb, GameDriver.Board.cells[4, 6].status);
        Assert.True(Data.isPauseGame);
        Assert.False(Data.isGameOver);
        Assert.Same(MyResources.instance!.endsName[2], GameDriver.Manager.spriteEnd.Sprite);

        // Brackets the delay between pause and game over: not yet at 0.9 s, over by 1.1 s.
        d.Host.RunSeconds(0.9f);
        Assert.False(Data.isGameOver);
        d.Host.RunSeconds(0.2f);
        Assert.True(Data.isGameOver);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
        Assert.Equal(1, Heard(d, "over", heard));
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void Leaving_in_the_second_after_an_explosion_keeps_no_saved_game_to_come_back_to()
    {
        using var d = StartHalfFull();
        // Losing focus is what writes the saved game; without this first save the later absence of
        // the key would prove nothing.
        d.Host.SetFocus(false);
        d.Host.Step();
        d.Host.SetFocus(true);
        Assert.True(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        // Row 6 still lacks its last column, so the drop in row 0 cannot clear it and the bomb's
        // one count runs out.
        PutBomb(6, 2, 1);

        Drop(d, 0, 0, 0);
        Assert.True(Data.isPauseGame);
        d.Host.SetFocus(false);
        d.Host.Step();

        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.Equal(GameDriver.Manager.score, PreferencesStore.GetInt(Data.KEY_BEST_SCORE));
    }

    [Fact]
    public void A_bomb_bobs_only_while_the_dragged_piece_would_clear_its_line()
    {
        using var d = StartHalfFull();
        GameDriver.FillRow(0, 0, 1);
        var bomb = PutBomb(0, 5, 4);
        var rest = bomb.localPos;
        d.SetTray((0, 0));
        var piece = GameDriver.Slot(0);

        d.Pick(piece);
        d.MoveAnchorTo(piece, 0, 0);
        d.Host.RunSeconds(0.3f);
        Assert.True(bomb.isShake);
        Assert.True(bomb.Transform.LocalPosition.Y > rest.Y);

        // At (2, 3) the piece would complete nothing. The bomb must be back at its exact resting
        // place right after the move, and still there 0.3 s later, which shows that no motion
        // carries on.
        d.MoveAnchorTo(piece, 2, 3);
        Assert.False(bomb.isShake);
        Assert.Equal(rest, bomb.Transform.LocalPosition);
        d.Host.RunSeconds(0.3f);
        Assert.Equal(rest, bomb.Transform.LocalPosition);
        d.Release();
    }

    [Fact]
    public void A_whole_bomb_game_from_the_start_reaches_the_game_over_screen()
    {
        using var d = GameDriver.Start(11, seed: 3);
        var moves = 0;
        // A pause ends the loop too: an explosion sets it about a second before game over, and
        // there is no play to go on with in between.
        while (!Data.isGameOver && !Data.isPauseGame)
        {
            Assert.True(moves < 500, "the game should end");
            var fit = GameDriver.FirstFit();
            Assert.True(fit != null, "play goes on only while a piece fits");
            d.Drag(fit!.Value.block, fit.Value.i, fit.Value.j);
            d.Host.RunSeconds(0.6f);
            moves++;
        }

        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 6f, "the game-over screen");
        Assert.True(Heard(d, "boomActive") >= 1, "bombs came");
        Assert.Empty(Bombs);
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
    }
}
