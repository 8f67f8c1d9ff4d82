/*
 * Drives the game scene headlessly and checks what the controller does without a piece being
 * played: the opening slides, the development keys, the help file, the back key, the tip and the
 * return from the background. Most tests start from GameDriver with a game ready to play; those
 * about loading build the host themselves so that they can watch the time before it. Input is
 * queued on the host and takes effect when frames are stepped, so assertions come after Step,
 * RunSeconds or RunUntil.
 */
using System.Numerics;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>The controller's start-up, keys and what it opens by itself.</summary>
public sealed class ControllerTests
{
    static string HelpFile => Path.Combine(AppFiles.DataPath, Manager.FILE_HELP + ".json");

    [Theory]
    [InlineData(8, 2.2f)]
    [InlineData(10, 2.4f)]
    public void The_board_and_tray_slide_in_and_the_game_loads_after_the_board_has_its_cells(int mode, float loadAt)
    {
        using var host = GameApp.Headless("GamePlay", mode, seed: 3);
        var m = Manager.instance!;

        host.RunSeconds(0.5f);
        // At 0.5 seconds the board has not moved yet, and by 1.1 seconds both slides are over and
        // the black-out is gone.
        Assert.Equal(GamePlaySceneBuilder.BoardStartY, m.board.Position.Y);
        Assert.True(m.blackOut.Object.ActiveSelf);
        host.RunSeconds(0.6f);
        Assert.Equal(Manager.BOARD_Y, m.board.Position.Y, 3);
        Assert.Equal(Manager.TRAY_Y, m.bot.Position.Y, 3);
        Assert.False(m.blackOut.Object.ActiveSelf);
        Assert.Contains(host.Sounds, s => s.Name == "Down");
        // The array is checked for filled entries, because cells has to be complete before the
        // game loads into it.
        Assert.Equal(Data.MATRIX_N * Data.MATRIX_N, Cells.instance!.cells.Cast<Cell>().Count(c => c != null));
        Assert.Equal(Data.MatrixToPos(0, 0), Cells.instance.CellWorld(0, 0));

        host.RunUntil(() => m.isGameLoaded, 3f, "the game to load");
        // The load may be up to two frames late but not early: for mode 8 it must fall between 2.2
        // seconds and 2.2 plus two frame times.
        Assert.InRange(host.Time, loadAt, loadAt + 2 * HeadlessHost.FrameTime);
        Assert.Equal(3, m.blocks.Count);
    }

    [Fact]
    public void Development_keys_do_nothing_without_the_development_option()
    {
        using var d = GameDriver.Start();
        d.Drag(GameDriver.Slot(0), 2, 2);

        // A finger is held down here because the keys are ignored without one; otherwise this test
        // would pass even if the option were not checked.
        d.Host.Press(d.ScreenOf(new Vector3(0, 5.5f, 0)));
        d.Host.Key(Keys.T);
        d.Host.Key(Keys.X);
        d.Host.Key(Keys.P);
        d.Host.Step();
        d.Host.Release();
        d.Host.RunSeconds(1f);

        Assert.False(File.Exists(HelpFile));
        Assert.False(TipController.instance!.frame.ActiveSelf);
        Assert.False(GameOver.instance!.frame.ActiveSelf);
        Assert.False(HighScore.instance!.frame.ActiveSelf);
        Assert.False(Data.isGameOver);
    }

    [Fact]
    public void Development_keys_are_read_only_while_a_finger_is_down()
    {
        using var d = GameDriver.Start();
        // DevMode is switched on after the start, and the first key press below comes without a
        // finger to show that the option alone is not enough.
        GameApp.DevMode = true;
        d.Drag(GameDriver.Slot(0), 2, 2);
        var empty = d.ScreenOf(new Vector3(0, 5.5f, 0)); // above the board, over nothing

        d.Host.Key(Keys.T);
        d.Host.Step();
        Assert.False(File.Exists(HelpFile));

        d.Host.Press(empty);
        d.Host.Key(Keys.T);
        d.Host.Key(Keys.P);
        d.Host.Step();
        Assert.True(File.Exists(HelpFile));
        Assert.True(TipController.instance!.frame.ActiveSelf);

        d.Host.Key(Keys.X);
        d.Host.Step();
        d.Host.Release();
        d.Host.Step();
        // X opens the game-over screen with the new-best screen over it
        Assert.True(GameOver.instance!.frame.ActiveSelf);
        Assert.True(HighScore.instance!.frame.ActiveSelf);
        // Both screens are open, but idPopup names the one on top.
        Assert.Equal(PopupId.HighScore, Data.idPopup);
    }

    [Fact]
    public void The_help_file_is_the_saved_game_as_indented_json_with_its_members_in_order()
    {
        using var d = GameDriver.Start();
        d.Drag(GameDriver.Slot(0), 2, 2);

        GameDriver.Manager.SaveFile(Manager.FILE_HELP);

        var text = File.ReadAllText(HelpFile);
        Assert.Contains("\n", text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // the game's record of events follows the fields older files have
        Assert.Equal(new[] { "score", "countStep", "countTimeLeft", "cells", "blocks", "record" }, root.EnumerateObject().Select(p => p.Name));
        // Reading element 0 needs at least one saved cell and one saved piece, which the drop
        // above provides.
        Assert.Equal(new[] { "i", "j", "idSprite", "status", "count", "addTime" },
            root.GetProperty("cells")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "id", "idPosInBot", "idTypeJewel" },
            root.GetProperty("blocks")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(GameDriver.Manager.score, root.GetProperty("score").GetInt32());
        Assert.Equal(GameDriver.FilledCount(), root.GetProperty("cells").GetArrayLength());
        // Three pieces were dealt and one was placed, so two remain to be saved.
        Assert.Equal(2, root.GetProperty("blocks").GetArrayLength());
    }

    [Fact]
    public void The_back_key_over_the_continue_dialog_ends_the_game_as_out_of_moves()
    {
        using var d = GameDriver.Start(11);
        // The dialog is opened directly through the popup stack, so the game is still running when
        // the back key arrives.
        PopupStack.Open(PopupId.SaveMe);

        d.Host.Key(Keys.Back);
        d.Host.Step();

        Assert.True(Data.isGameOver);
        Assert.Same(MyResources.instance!.endsName[0], GameDriver.Manager.spriteEnd.Sprite);
        // The game is over at once, but its screen follows later, so the id is awaited for up to 4
        // seconds.
        d.Host.RunUntil(() => Data.idPopup == PopupId.GameOver, 4f, "the game-over screen");
    }

    [Theory]
    [InlineData(PopupId.Reserved6)]
    [InlineData(PopupId.Reserved8)]
    [InlineData(PopupId.Reserved9)]
    public void The_back_key_does_nothing_for_ids_that_no_screen_sets(PopupId id)
    {
        using var d = GameDriver.Start();
        PopupStack.Open(id);

        d.Host.Key(Keys.Back);
        d.Host.Step();

        // The id must survive the key press: closing the popup or ending the game would both be
        // wrong here.
        Assert.Equal(id, Data.idPopup);
        Assert.False(Data.isGameOver);
    }

    [Theory]
    [InlineData(11, false, true)]
    [InlineData(11, true, false)]
    [InlineData(9, false, true)]
    [InlineData(9, true, false)]
    [InlineData(8, false, false)]
    [InlineData(10, false, false)]
    public void The_tip_opens_by_itself_on_the_first_game_of_a_special_mode(int mode, bool seen, bool opens)
    {
        using var host = GameApp.Headless("GamePlay", mode, seed: 2);
        // Both flags get the same value, so a case does not depend on which of them its mode
        // reads. Modes 8 and 10 stay without a tip even when neither has been seen.
        Data.isTipBoomb = Data.isTipTime = seen;
        var m = Manager.instance!;

        // The tip must wait for the game to load, so it is still closed at 2 seconds.
        host.RunSeconds(2f);
        Assert.False(TipController.instance!.frame.ActiveSelf);
        host.RunUntil(() => m.isGameLoaded, 3f, "the game to load");

        Assert.Equal(opens, TipController.instance.frame.ActiveSelf);
    }

    [Fact]
    public void Coming_back_from_the_background_after_a_no_advert_button_shows_nothing_and_clears_the_block()
    {
        using var d = GameDriver.Start();
        Data.isAllowShowVideo = false;
        var ads = d.Host.InterstitialsAsked();

        d.Host.SetFocus(false);
        d.Host.Step();
        d.Host.SetFocus(true);
        d.Host.Step();

        // The block is good for one return only: coming back uses it up, and the unchanged count
        // shows that no advert was asked for.
        Assert.True(Data.isAllowShowVideo);
        Assert.Equal(ads, d.Host.InterstitialsAsked());
    }
}
