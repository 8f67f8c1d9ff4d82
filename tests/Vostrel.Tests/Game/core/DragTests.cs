/*
 * Drives the game scene of a headless host by touch and checks what a held piece does: its lift,
 * the shadows that preview a drop, the lines it would complete, and its return to the tray. Each
 * test starts a GameDriver, which waits until play is possible, and then sends touches and steps
 * frames before it looks at the scene. Animations need game time, so assertions on resting
 * positions come after RunSeconds. Two further tests cover the settings button, which is touched
 * through the same host.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>Picking, lifting, dragging with its preview, and dropping through the touch path.</summary>
public sealed class DragTests
{
    /// <summary>
    /// ToList takes a snapshot. The pool's own list changes as the piece moves, and the tests
    /// compare the shadows of an earlier moment with those of a later one.
    /// </summary>
    static List<CellShadown> PreviewShadows() => PoolsCellShadown.instance!.pooledObjectsSuggest.ToList();

    /// <summary>
    /// Position and scale are compared exactly, so the piece must have finished its way back;
    /// callers let 0.3 s pass first. The slot index gives X, while Y is the piece's own posY.
    /// </summary>
    static void AssertInTray(Block b)
    {
        Assert.Equal(new Vector3(Data.POS_BLOCK_BOT[b.idPosInBot], b.posY, -2f), b.mTransform.Position);
        Assert.Equal(new Vector3(Data.SCALE_BOT), b.mTransform.LocalScale);
    }

    [Fact]
    public void A_tap_without_movement_lifts_the_piece_and_returns_it_with_move_bad()
    {
        using var d = GameDriver.Start();
        var piece = GameDriver.Slot(1);
        // The count marks where the recorded sounds stand now, so that SoundsSince reports only
        // what this tap adds.
        var heard = d.Host.Sounds.Count;

        d.Host.Tap(d.ScreenOf(piece.mTransform.Position));
        d.Host.RunSeconds(0.3f);

        Assert.Equal(new[] { "move_bad" }, d.SoundsSince(heard));
        AssertInTray(piece);
        Assert.Equal(3, GameDriver.Tray.Count);
        Assert.Equal(0, GameDriver.FilledCount());
        Assert.False(GameDriver.Manager.isBlockTouched);
    }

    [Fact]
    public void A_picked_piece_rides_above_the_finger_at_the_held_scale()
    {
        using var d = GameDriver.Start();
        var piece = GameDriver.Slot(2);
        var touch = piece.mTransform.Position;

        d.Pick(piece);

        Assert.Same(piece, GameDriver.Manager.blockTouched);
        // The touch goes from world to screen and back, so the position is compared to four
        // decimals and not exactly.
        Assert.Equal(touch.X, piece.mTransform.Position.X, 4);
        Assert.Equal(touch.Y + Block.LIFT, piece.mTransform.Position.Y, 4);
        Assert.Equal(new Vector3(Data.SCALE_MOVE), piece.mTransform.LocalScale);
        Assert.True(piece.isEffectMove);
        Assert.Empty(PreviewShadows()); // still below the board
    }

    [Fact]
    public void The_preview_stays_within_one_anchor_cell_goes_off_the_board_and_reuses_its_shadows()
    {
        using var d = GameDriver.Start();
        d.SetTray((2, 4), (0, 1), (1, 1)); // square 2 x 2 in jewel 4
        var piece = GameDriver.Slot(0);
        d.Pick(piece);

        d.MoveAnchorTo(piece, 3, 3);
        var shadows = PreviewShadows();
        Assert.Equal(4, shadows.Count);
        // The order matters: shadows follow the piece's cells from the anchor, row by row, and the
        // loop pairs them by index.
        var cells = new[] { (3, 3), (3, 4), (4, 3), (4, 4) };
        for (int k = 0; k < 4; k++)
        {
            var cell = GameDriver.Board.CellWorld(cells[k].Item1, cells[k].Item2);
            Assert.Equal(cell - new Vector3(0, 0, 0.1f), shadows[k].mTransform.Position);
            Assert.Equal(new Vector3(0.7f), shadows[k].mTransform.LocalScale);
            Assert.Equal(Color.FromBytes(255, 255, 255, 111), shadows[k].spr.Color);
            Assert.Equal(MyResources.instance!.spriteCellFront[4], shadows[k].spr.Sprite);
        }
        // The pool's child count tells whether new shadows were made. It must stay the same
        // through the moves below, so shadows are taken back and used again.
        var made = PoolsCellShadown.instance!.Transform.ChildCount;

        // An offset of 0.3 is 0.3 / 0.84 = 0.36 of a pitch, less than half, so the anchor still
        // rounds to (3, 3) and the same shadows stay in the same order.
        d.MoveAnchorTo(piece, GameDriver.Board.CellWorld(3, 3) + new Vector3(0.3f, -0.3f, 0));
        Assert.Equal(shadows, PreviewShadows());
        Assert.Equal(made, PoolsCellShadown.instance.Transform.ChildCount);
        Assert.Equal(3, piece.bPointFirst.x);

        // Two units left of column 0 is 2 / 0.84 = 2.38 pitches, so the anchor column becomes -2
        // and the piece, two cells wide, is wholly off the board. bPointFirst follows it there,
        // while matrixWorld must never hold a column outside 0 to 7.
        d.MoveAnchorTo(piece, GameDriver.Board.CellWorld(4, 0) - new Vector3(2f, 0, 0));
        Assert.Empty(PreviewShadows());
        Assert.All(shadows, s => Assert.False(s.Object.ActiveSelf));
        Assert.All(piece.matrixWorld, p => Assert.InRange(p.y, 0, GameDriver.N - 1));
        Assert.True(piece.bPointFirst.y < 0);

        d.MoveAnchorTo(piece, 5, 5);
        // Compared as sets, because the pool may hand its shadows out again in another order.
        Assert.Equal(shadows.ToHashSet(), PreviewShadows().ToHashSet());
        Assert.Equal(made, PoolsCellShadown.instance.Transform.ChildCount);
    }

    [Fact]
    public void The_lines_a_drop_would_complete_show_its_jewel_until_the_piece_moves_on()
    {
        using var d = GameDriver.Start();
        // Row 3 lacks only columns 3 and 4, so a line of two anchored at (3, 3) completes it.
        GameDriver.FillRow(3, 3, 4);
        d.SetTray((0, 4), (1, 1), (1, 1)); // line of 2 across in jewel 4
        var piece = GameDriver.Slot(0);
        var res = MyResources.instance!;
        var board = GameDriver.Board;
        d.Pick(piece);

        d.MoveAnchorTo(piece, 3, 3);
        // The whole row takes on the jewel of the held piece, the two empty cells included. This
        // changes only the look: their status stays Empty, so the rules still see a free place.
        Assert.All(Enumerable.Range(0, 8), c => Assert.Equal(res.spriteCellFront[4], board.cells[3, c].sprFront.Sprite));
        Assert.True(board.cells[3, 3].isAbilityFull);
        Assert.Equal(CellStatus.Empty, board.cells[3, 3].status);
        Assert.Equal(res.spriteNet, board.cells[4, 3].sprFront.Sprite);

        d.MoveAnchorTo(piece, 6, 0);
        // Moving on has to undo the look cell by cell: empty cells go back to the net and filled
        // ones to their own jewel 0, not to the held one.
        Assert.Equal(res.spriteNet, board.cells[3, 3].sprFront.Sprite);
        Assert.Equal(res.spriteNet, board.cells[3, 4].sprFront.Sprite);
        Assert.Equal(res.spriteCellFront[0], board.cells[3, 0].sprFront.Sprite);
        Assert.False(board.cells[3, 3].isAbilityFull);
        Assert.Equal(2, PreviewShadows().Count); // at (6, 0), where it completes nothing

        d.MoveAnchorTo(piece, 3, 2); // (3, 2) is filled: no preview at all
        Assert.Empty(PreviewShadows());
        Assert.Equal(res.spriteNet, board.cells[6, 0].sprFront.Sprite);
    }

    [Fact]
    public void A_greyed_piece_dropped_where_it_does_not_fit_goes_back_still_greyed()
    {
        using var d = GameDriver.Start();
        GameDriver.FillWhere((i, j) => i > 0);
        d.SetTray((0, 1), (3, 2), (1, 1));
        // Only row 0 is free, so the line of two still fits but the piece in slot 1 does not. This
        // call is what greys it, so it must come after the tray is set.
        GameDriver.Manager.CheckAbilitiContinue();
        var square = GameDriver.Slot(1);
        Assert.False(square.isVisible);
        var heard = d.Host.Sounds.Count;

        d.Drag(square, 0, 0);
        d.Host.RunSeconds(0.3f);

        Assert.Equal(new[] { "move_bad" }, d.SoundsSince(heard));
        Assert.False(square.isVisible);
        Assert.All(square.sprsBlockFront, s => Assert.Equal(Color.FromBytes(120, 120, 120, 255), s.Color));
        AssertInTray(square);
    }

    [Fact]
    public void A_pause_while_a_piece_is_held_sends_it_back_and_the_release_places_nothing()
    {
        using var d = GameDriver.Start();
        var piece = GameDriver.Slot(0);
        d.Pick(piece);
        d.MoveAnchorTo(piece, 4, 4);
        Assert.NotEmpty(PreviewShadows());

        // The pause is set while the finger is down; the next move is where the scene gets to
        // react to it.
        Data.isPauseGame = true;
        d.MoveAnchorTo(piece, 5, 4);
        // No shadow object may be left alive under the pool, which is stricter than the hidden,
        // inactive shadows a piece leaves when it moves off the board.
        Assert.Equal(0, PoolsCellShadown.instance!.Transform.Children.Count(c => c.Object.IsAlive));
        d.Release();
        d.Host.RunSeconds(0.3f);

        AssertInTray(piece);
        Assert.Equal(0, GameDriver.FilledCount());
        Assert.Equal(3, GameDriver.Tray.Count);
    }

    [Fact]
    public void A_touch_on_the_settings_button_presses_it_once_and_picks_nothing()
    {
        using var d = GameDriver.Start();
        var button = Engine.Objects.Single(o => o.Tag == "ButtonSetting").Transform;
        var heard = d.Host.Sounds.Count;

        d.Host.Tap(d.ScreenOf(button.Position));
        d.Host.RunSeconds(0.1f);
        // A scale above 1 proves that the press animation is still running, so the second tap
        // falls inside it and must add no second sound.
        Assert.True(button.LocalScale.Y > 1f);
        d.Host.Tap(d.ScreenOf(button.Position)); // still in its press animation
        d.Host.RunSeconds(0.5f);

        Assert.Equal(new[] { "btn" }, d.SoundsSince(heard));
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.False(GameDriver.Manager.isBlockTouched);
    }

    [Fact]
    public void The_settings_button_keeps_to_the_top_right_corner_of_the_view()
    {
        using var d = GameDriver.Start();
        var button = Engine.Objects.Single(o => o.Tag == "ButtonSetting").Transform;
        Assert.Equal(6.85f - 0.6f, button.Position.Y, 2);

        // wider, still a tall layout
        d.Host.Resize(1000, 900);
        // The button is moved by the running scene, so a frame has to pass between the resize and
        // the check.
        d.Host.Step();

        var cam = Camera.Main!;
        // OrthographicSize is half the height of the view, so adding it to the camera's Y gives
        // the top edge, and the button sits 0.6 below it.
        Assert.Equal(cam.Transform.Position.Y + cam.OrthographicSize - 0.6f, button.Position.Y, 4);
        Assert.Equal(2.95f, button.Position.X);

        // a wide window puts it at the top of the score column, left of the board
        d.Host.Resize(1280, 800);
        d.Host.Step();
        Assert.True(GameLayout.wide);
        Assert.True(button.Position.X < Data.B_LEFT - 1f, $"the button stands at x {button.Position.X}");
        Assert.True(button.Position.Y < cam.Transform.Position.Y + cam.OrthographicSize, "the button is above the view");
    }
}
