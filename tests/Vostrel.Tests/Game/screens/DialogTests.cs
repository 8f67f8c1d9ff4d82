/*
 * Covers the settings, continue, tip and rating dialogs: how opening and closing them moves the
 * countdown, the music, the pause flag and the current popup. The tests use the settings dialog of
 * the MenuScript fixture and create the others on a dialog canvas, run the host for the length of
 * an animation, then read the dialog and the static Data. Data and the dialogs' instances are
 * shared state, so the mode is set before a dialog is created or opened.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class DialogTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The countdown gets an object of its own, so it can be tested without a game scene.
    /// </summary>
    static TimeCount Countdown() => new SceneObject("TimeCount").AddComponent<TimeCount>();

    public enum Dialog { Setting, SaveMe, Tip }

    /// <summary>
    /// Gives one test body a common way to open and close three different dialogs. SaveMe and Tip
    /// are created during this call, before either action runs, so a host step can follow; the
    /// settings dialog is looked up only when an action runs.
    /// </summary>
    static (Action open, Action close) OpenClose(Dialog d)
    {
        switch (d)
        {
            case Dialog.Setting:
                return (() => Setting.instance!.SetActive(true), () => Setting.instance!.ResumeButton());
            case Dialog.SaveMe:
                var save = SaveMe.Create(MenuScript.DialogCanvas());
                return (save.Show, save.Hide);
            default:
                var tip = TipController.Create(MenuScript.DialogCanvas());
                return (() => tip.SetActive(true), () => tip.SetActive(false));
        }
    }

    [Theory]
    [InlineData(Dialog.Setting, TypeGame.Time, true)]
    [InlineData(Dialog.SaveMe, TypeGame.Time, true)]
    [InlineData(Dialog.Tip, TypeGame.Time, true)]
    [InlineData(Dialog.Setting, TypeGame.Classic8, false)]
    [InlineData(Dialog.SaveMe, TypeGame.Bomb, false)]
    [InlineData(Dialog.Tip, TypeGame.Classic10, false)]
    public void Countdown_stands_still_only_in_time_mode_while_a_dialog_is_open(Dialog dialog, TypeGame mode, bool paused)
    {
        Data.idTypeGame = mode;
        var clock = Countdown();
        var (open, close) = OpenClose(dialog);
        // Gives the new clock and dialog a first frame before they are used.
        Host.Step();
        clock.SetActive(true, 120);

        open();
        Host.RunSeconds(0.5f);
        // In time mode the clock must have stopped, so IsTicking is false; in Classic8 the same
        // dialog leaves it true.
        Assert.Equal(!paused, clock.IsTicking);
        close();
        // resumed at once, not when the closing pop ends
        Assert.True(clock.IsTicking);
    }

    [Theory]
    [InlineData(TypeGame.Classic8, false, false)]
    [InlineData(TypeGame.Classic10, false, false)]
    [InlineData(TypeGame.Time, true, false)]
    [InlineData(TypeGame.Bomb, false, true)]
    public void Tip_stores_the_flag_of_its_mode_and_always_flushes(TypeGame mode, bool timeShown, bool bombShown)
    {
        Data.idTypeGame = mode;
        var tip = TipController.Create(MenuScript.DialogCanvas());
        Host.Step();
        PreferencesStore.SetInt("probe", 7); // written only if the tip flushes

        tip.SetActive(true);
        // The popup and the tip flags change within the opening call, before another frame has
        // run.
        Assert.Equal(PopupId.Tip, Data.idPopup);
        Assert.Equal((timeShown, bombShown), (Data.isTipTime, Data.isTipBoomb));
        Host.RunSeconds(0.5f);
        tip.SetActive(false);
        Host.RunSeconds(0.45f);
        Assert.Equal(PopupId.None, Data.idPopup);
        Assert.False(tip.frame.ActiveSelf);

        // After the restart the values come from storage: time mode reads back (true, false), bomb
        // mode (false, true) and the classic modes (false, false), while the probe is there for
        // all four.
        menu.Restart();
        Assert.Equal(7, PreferencesStore.GetInt("probe"));
        Assert.Equal((timeShown, bombShown), (Data.isTipTime, Data.isTipBoomb));
    }

    [Theory]
    [InlineData(TypeGame.Time)]
    [InlineData(TypeGame.Bomb)]
    [InlineData(TypeGame.Classic8)]
    public void Tip_shows_its_mode_pictures_at_their_own_size(TypeGame mode)
    {
        Data.idTypeGame = mode;
        var tip = TipController.Create(MenuScript.DialogCanvas());
        Host.Step();

        // Only time mode has pictures of its own here; Classic8 is expected to show the same ones
        // as Bomb.
        Assert.Same(mode == TypeGame.Time ? tip.timeIcon : tip.bombIcon, tip.icon.Sprite);
        Assert.Same(mode == TypeGame.Time ? tip.timeTxt : tip.bombTxt, tip.txt.Sprite);
        Assert.Equal(tip.txt.Sprite!.Size, tip.txt.GetComponent<UIRect>()!.Size);
    }

    [Fact]
    public void Continue_dialog_swaps_the_music_and_watching_closes_it_then_asks_for_the_video()
    {
        var music = MenuScript.Music();
        var save = SaveMe.Create(MenuScript.DialogCanvas());
        menu.Enter();
        var video = Host.LoadVideo();

        save.Show();
        Assert.Equal(PopupId.SaveMe, Data.idPopup);
        Assert.True(save.imageShadow.Enabled);
        Assert.True(music.audioSourceBG.IsPaused);
        Assert.True(music.audioSourceSave.IsPlaying);
        Host.RunSeconds(0.5f);

        menu.Tap(MenuScript.Child(save.Frame, "OK"));
        // Popup, video request and music have all changed by the time the tap returns, whereas the
        // frame and its shadow are checked only 0.45 s later, once the closing animation is over.
        Assert.Equal(PopupId.None, Data.idPopup);
        Assert.Equal(1, video.ShowCount);
        Assert.True(music.audioSourceSave.IsPaused);
        Assert.True(music.audioSourceBG.IsPlaying);
        Host.RunSeconds(0.45f);
        Assert.False(save.Frame.ActiveSelf);
        Assert.False(save.imageShadow.Enabled);
    }

    [Fact]
    public void Rating_board_grows_in_and_shrinks_away_and_pauses_the_game_meanwhile()
    {
        var rate = Rate.Create(MenuScript.DialogCanvas());
        Host.Step();
        Assert.Equal(Vector3.Zero, rate.board.Transform.LocalScale);
        Assert.False(rate.imgBG.Enabled);

        rate.SetActive(true);
        Assert.True(Data.isPauseGame);
        // on top, so the back key answers it rather than the screen under it
        Assert.Equal(PopupId.Rate, Data.idPopup);
        // The board must be at full size by now; the extra 0.05 s keeps frame rounding out of the
        // exact comparison.
        Host.RunSeconds(1.05f);
        Assert.Equal(Vector3.One, rate.board.Transform.LocalScale);

        rate.ClickButton(5);
        // Play resumes on the click itself. The background is still shown 0.5 s later and gone
        // after 1.05 s, so the pause flag does not wait for the board to shrink.
        Assert.False(Data.isPauseGame);
        Assert.True(Data.ALLOW_RATE);
        Host.RunSeconds(0.5f);
        Assert.True(rate.imgBG.Enabled);
        Host.RunSeconds(0.55f);
        Assert.False(rate.imgBG.Enabled);
        Assert.Equal(Vector3.Zero, rate.board.Transform.LocalScale);
    }

    [Fact]
    public void Each_dialog_starts_closed_and_a_second_copy_removes_itself()
    {
        var canvas = MenuScript.DialogCanvas();
        var save = SaveMe.Create(canvas);
        var tip = TipController.Create(canvas);
        Host.Step();

        Assert.False(save.Frame.ActiveSelf || save.imageShadow.Enabled);
        Assert.False(tip.frame.ActiveSelf || tip.blackImage.Enabled);
        Assert.False(menu.Settings.frame.ActiveSelf || menu.Settings.blackImage.Enabled);
        // Create answers with the living instance, and the settings dialog does so even when asked
        // for with inGame set.
        Assert.Same(save, SaveMe.Create(canvas));
        Assert.Same(menu.Settings, Setting.Create(canvas, inGame: true));
    }
}
