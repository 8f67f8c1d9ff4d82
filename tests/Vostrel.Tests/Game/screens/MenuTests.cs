/*
 * Checks the main menu on a headless host: the back key, the mode buttons, the enter and leave
 * animations, the music, the links out of the app and the marks for saved games. MenuScript
 * supplies the host, a private data folder and taps at real screen positions. Most tests first let
 * the enter animation finish, then act, run the host for a set time and read the result from the
 * menu, the static Data class or the host's records. Tests of stored values write them first and
 * restart, so that the menu comes up with them in place.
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

public sealed class MenuTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// These popups are not the menu's to close, and neither is a value outside the named ones, so
    /// a single Back has to ask the host to quit.
    /// </summary>
    [Theory]
    [InlineData(PopupId.None)]
    [InlineData(PopupId.GameOver)]
    [InlineData(PopupId.SaveMe)]
    [InlineData(PopupId.Tip)]
    [InlineData((PopupId)(-1))]
    public void Back_key_with_no_menu_popup_quits(PopupId idPopup)
    {
        menu.Enter();
        PopupStack.Open(idPopup);
        Host.Key(Keys.Back);
        Host.Step();

        Assert.True(Host.QuitRequested);
    }

    [Theory]
    [InlineData(PopupId.LeaderBoard)]
    [InlineData(PopupId.LeaderBoardNoti)]
    [InlineData(PopupId.LeaderBoardRename)]
    [InlineData(PopupId.Reserved6)]
    public void Back_key_over_the_leaderboard_screens_stays_in_the_app(PopupId idPopup)
    {
        var board = new SceneObject("LeaderBoard").AddComponent<LeaderBoard>();
        // The static instance is set by hand so that the back key has a leaderboard to turn to in
        // the menu scene.
        LeaderBoard.instance = board;
        menu.Enter();
        PopupStack.Open(idPopup);
        Host.Key(Keys.Back);
        Host.Step();

        Assert.False(Host.QuitRequested);
        Assert.Equal("Menu", Engine.ActiveScene);
    }

    [Fact]
    public void Back_key_with_the_settings_open_only_closes_them()
    {
        menu.Enter();
        menu.OpenSettings();
        Assert.Equal(PopupId.Setting, Data.idPopup);
        Assert.True(menu.Settings.frame.ActiveSelf);

        Host.Key(Keys.Back);
        Host.Step();
        // The popup id is cleared in the same frame as the key, while the panel and its dimming
        // get another 0.45 s to animate away before they are checked.
        Assert.Equal(PopupId.None, Data.idPopup);
        Host.RunSeconds(0.45f);

        Assert.False(Host.QuitRequested);
        Assert.False(menu.Settings.frame.ActiveSelf);
        Assert.False(menu.Settings.blackImage.Enabled);

        // A second Back must quit, which shows that closing the dialog left nothing behind to
        // catch the key.
        Host.Key(Keys.Back);
        Host.Step();
        Assert.True(Host.QuitRequested);
    }

    /// <summary>
    /// Rows name the button's field instead of holding the button, since the elements exist only
    /// once a test has built its menu. Button turns the name back into the element.
    /// </summary>
    public static TheoryData<string, TypeGame, int> ModeButtons => new()
    {
        { nameof(Vostrel.Game.Screens.Menu.button88), TypeGame.Classic8, 8 },
        { nameof(Vostrel.Game.Screens.Menu.button1010), TypeGame.Classic10, 10 },
        { nameof(Vostrel.Game.Screens.Menu.buttonRotate), TypeGame.Time, 8 },
        { nameof(Vostrel.Game.Screens.Menu.buttonBomb), TypeGame.Bomb, 8 },
    };

    /// <summary>
    /// An unknown name throws, so a mistyped row fails loudly and does not tap something else.
    /// </summary>
    static UIRect Button(Vostrel.Game.Screens.Menu m, string field) => field switch
    {
        nameof(m.button88) => m.button88,
        nameof(m.button1010) => m.button1010,
        nameof(m.buttonRotate) => m.buttonRotate,
        nameof(m.buttonBomb) => m.buttonBomb,
        nameof(m.buttonRate) => m.buttonRate,
        nameof(m.buttonShare) => m.buttonShare,
        _ => throw new ArgumentException(field),
    };

    [Theory]
    [MemberData(nameof(ModeButtons))]
    public void A_mode_button_plays_the_leave_animation_then_loads_the_game_in_its_mode(string button, TypeGame mode, int boardSize)
    {
        menu.Enter();
        var m = menu.Menu;
        menu.Tap(Button(m, button));
        var pressed = Host.Time;

        // Dark before the game scene replaces the menu, and the mode is set only as it loads.
        Host.RunUntil(() => m.blackIn.Object.ActiveSelf, 1.5f, "the black fade");
        // The fade may start 1.38 to 1.45 s after the press. Adding the 0.45 s run below, a fade
        // that starts at 1.40 s is checked at about 1.85 s, when the screen is nearly black but
        // the menu is still loaded and no mode is set.
        Assert.InRange(Host.Time - pressed, 1.38f, 1.45f);
        Host.RunSeconds(0.45f);
        Assert.Equal("Menu", Engine.ActiveScene);
        Assert.Equal(TypeGame.None, Data.idTypeGame);
        Assert.True(m.blackIn.Color.A > 0.85f);

        Host.RunUntil(() => Engine.ActiveScene == "GamePlay", 0.2f, "the game scene");
        Assert.InRange(Host.Time - pressed, Vostrel.Game.Screens.Menu.LeaveSeconds - 0.02f, Vostrel.Game.Screens.Menu.LeaveSeconds + 0.05f);
        Assert.Equal(mode, Data.idTypeGame);
        Assert.Equal(boardSize, Data.MATRIX_N);
    }

    [Fact]
    public void A_second_mode_press_during_the_leave_changes_nothing()
    {
        menu.Enter();
        var m = menu.Menu;
        menu.Tap(m.buttonBomb);
        // The other mode is pressed in between, so the final check for the bomb mode tells whether
        // the first press was kept.
        menu.Tap(m.button1010);
        menu.Tap(m.buttonBomb);

        Host.RunUntil(() => Engine.ActiveScene == "GamePlay", 2.5f, "the game scene");
        Assert.Equal(TypeGame.Bomb, Data.idTypeGame);
    }

    [Fact]
    public void GotoGame_loads_at_once_whatever_is_animating()
    {
        // At 0.3 s the enter animation is still running. The scene is checked right after the call
        // with no step between, so the load must happen inside GotoGame.
        Host.RunSeconds(0.3f);
        menu.Menu.GotoGame(TypeGame.Classic10);
        Assert.Equal("GamePlay", Engine.ActiveScene);
        Assert.Equal(10, Data.MATRIX_N);
    }

    [Fact]
    public void Enter_animation_starts_from_the_hidden_layout_and_settles_on_the_resting_one()
    {
        var m = menu.Menu;
        // No frame has been run yet, so these are the values the menu is built with. The positions
        // are only required to differ from the resting ones that are checked exactly further down.
        Assert.Equal(Vector3.Zero, m.title.Transform.LocalScale);
        Assert.False(m.buttonBomb.Object.ActiveSelf);
        Assert.False(m.blackIn.Object.ActiveSelf);
        Assert.Equal(0f, m.blackIn.Color.A);
        Assert.NotEqual(0f, m.character.AnchoredPosition.Y);
        Assert.NotEqual(-160f, m.top.AnchoredPosition.Y);
        Assert.NotEqual(0f, m.bottom.AnchoredPosition.Y);

        // The side buttons slide only in the last 0.6 s of their growth.
        Host.RunSeconds(0.9f);
        // At 0.9 s the time button has not begun to slide out and the settings button has not
        // begun to grow, which fixes the order of the animation's parts.
        Assert.Equal(0f, m.buttonRotate.AnchoredPosition.X, 3);
        Assert.Equal(Vector3.Zero, m.buttonSetting.Transform.LocalScale);

        // Together with the 0.9 s above this makes 1.75 s, just past the end of the animation.
        Host.RunSeconds(0.85f);
        Assert.Equal(0f, m.character.AnchoredPosition.Y, 3);
        Assert.Equal(-160f, m.top.AnchoredPosition.Y, 3);
        Assert.Equal(0f, m.bottom.AnchoredPosition.Y, 3);
        // a row of four: bomb, 10 × 10, time, zen
        Assert.Equal(new[] { -234f, -78f, 78f, 234f }, new[] { m.buttonBomb, m.button1010, m.buttonRotate, m.buttonZen }.Select(b => MathF.Round(b.AnchoredPosition.X)));
        foreach (var r in new[] { m.title, m.button88, m.button1010, m.buttonBomb, m.buttonRotate, m.buttonZen, m.buttonRank, m.buttonRate, m.buttonShare, m.buttonSetting })
            Assert.Equal(1f, r.Transform.LocalScale.X, 3);
        Assert.True(m.buttonBomb.Object.ActiveSelf && m.buttonRotate.Object.ActiveSelf && m.button1010.Object.ActiveSelf && m.buttonZen.Object.ActiveSelf);
    }

    [Fact]
    public void Leave_animation_ends_with_the_character_grown_off_to_the_side_and_the_rest_shrunk()
    {
        menu.Enter();
        var m = menu.Menu;
        // Called directly and not through a mode button, so that the animation is seen without the
        // scene change that normally follows it.
        m.EffectOut();
        Host.RunSeconds(1.45f);

        Assert.Equal(new Vector2(700, -315), m.character.AnchoredPosition);
        Assert.Equal(2f, m.character.Transform.LocalScale.X, 3);
        Assert.Equal(-355f, m.buttonBomb.AnchoredPosition.X, 3);
        Assert.Equal(355f, m.buttonRotate.AnchoredPosition.X, 3);
        foreach (var r in new[] { m.title, m.button88, m.button1010, m.buttonBomb, m.buttonRotate, m.buttonRank, m.buttonSetting })
            Assert.Equal(0f, r.Transform.LocalScale.X, 3);
        // The leave animation on its own changes no scene.
        Host.RunSeconds(1f);
        Assert.Equal("Menu", Engine.ActiveScene);
        Assert.Equal(Color.Black, m.blackIn.Color);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    public void First_frame_starts_the_background_music_only_when_it_is_on_and_silent(int storedMusic, bool alreadyPlaying, bool starts)
    {
        menu.RestartWith(() => PreferencesStore.SetInt(Data.KEY_MUSIC, storedMusic));
        // Music stops both sources and sets them to a volume of 0.2, so a volume of 1 below can
        // only come from the menu's own start.
        var music = MenuScript.Music();
        if (alreadyPlaying) music.audioSourceBG.Play();
        // Full screen and 30 frames a second are the opposite of what the first frame must set, so
        // the checks cannot pass on leftover values.
        Screen.FullScreen = true;
        App.TargetFrameRate = 30;
        // Counted after the optional Play above, so that sound is not taken for one the menu
        // started.
        var played = Host.Sounds.Count;

        Host.Step();

        Assert.False(Screen.FullScreen);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(starts ? played + 1 : played, Host.Sounds.Count);
        if (starts) Assert.Equal(1f, music.audioSourceBG.Volume);
    }

    [Fact]
    public void The_menu_buttons_reach_the_leaderboard_share_and_store()
    {
        menu.Enter();
        var m = menu.Menu;
        menu.Tap(m.buttonShare);
        menu.Tap(m.buttonRate);
        menu.Tap(m.buttonRank);
        Host.Step();

        // with no service scripted the request fails: the leaderboard opened and shows its notice
        Assert.Single(Host.Net.Sent, s => s.Url.Contains(Data.CHILD_ROOT));
        Assert.Equal(PopupId.LeaderBoardNoti, Data.idPopup);
        Assert.Equal(AdsScript.Store, Host.ClipboardText);
        // The list must hold exactly one entry, so sharing copies the store's address without also
        // opening a page.
        Assert.Equal(new[] { AdsScript.Store }, Host.OpenedUrls);
    }

    /// <summary>
    /// Each focus change gets a frame of its own; without the step between them the app could not
    /// notice that it had been away.
    /// </summary>
    void GoAwayAndBack()
    {
        Host.SetFocus(false);
        Host.Step();
        Host.SetFocus(true);
        Host.Step();
    }

    [Theory]
    [InlineData(nameof(Vostrel.Game.Screens.Menu.buttonRate))]
    [InlineData(nameof(Vostrel.Game.Screens.Menu.buttonShare))]
    public void Returning_after_a_press_that_leaves_the_app_shows_no_interstitial(string button)
    {
        menu.Enter();
        menu.Tap(Button(menu.Menu, button));
        // The press lowers the flag, the next return to the app is spent on raising it again, and
        // only returns after that may ask for an interstitial.
        Assert.False(Data.isAllowShowVideo);

        var asked = Host.InterstitialsAsked();
        GoAwayAndBack();

        Assert.Equal(asked, Host.InterstitialsAsked());
        Assert.True(Data.isAllowShowVideo);
        // Later returns draw again.
        for (int i = 0; i < 20 && Host.InterstitialsAsked() == asked; i++) GoAwayAndBack();
        // At about an even chance per return, missing 20 times in a row happens roughly once in a
        // million runs (1 in 1,048,576).
        Assert.True(Host.InterstitialsAsked() > asked, "no interstitial in 20 later returns");
    }

    [Fact]
    public void Returns_from_the_background_show_an_interstitial_about_half_the_time()
    {
        menu.Enter();
        menu.Tap(menu.Menu.buttonRank);
        var asked = Host.InterstitialsAsked();
        for (int i = 0; i < 200; i++) GoAwayAndBack();

        // An even chance gives 100 of 200 on average with a spread of about 7, so 70 to 130 leaves
        // over four spreads on either side and still catches a chance that is clearly off.
        Assert.InRange(Host.InterstitialsAsked() - asked, 70, 130);
    }

    [Fact]
    public void Each_mode_button_shows_its_best_and_whether_a_game_of_it_waits_unfinished()
    {
        menu.RestartWith(() =>
        {
            // The two keys belong to different modes: the first is read back as the best of the 8
            // x 8 classic game, the second as a waiting bomb game. The saved text only has to be
            // there, as an empty object already counts as unfinished.
            PreferencesStore.SetInt("BEST0808", 446);
            PreferencesStore.SetString("MapData0808B", "{}");
        });
        menu.Enter();
        // Building the dictionary throws if two marks share a mode, so this also checks that no
        // mode is marked twice.
        var marks = menu.Menu.modeMarks.ToDictionary(m => m.mode);
        Assert.True(marks[TypeGame.Classic8].best.ActiveSelf);
        Assert.Equal("BEST 446", marks[TypeGame.Classic8].bestText.Text);
        Assert.False(marks[TypeGame.Classic8].unfinished.ActiveSelf);
        // With no best stored the label is hidden; it does not show a zero.
        Assert.False(marks[TypeGame.Bomb].best.ActiveSelf);
        Assert.True(marks[TypeGame.Bomb].unfinished.ActiveSelf);
        Assert.False(marks[TypeGame.Time].best.ActiveSelf || marks[TypeGame.Time].unfinished.ActiveSelf);
        // a game of another mode waiting is no zen game waiting
        if (marks.TryGetValue(TypeGame.Zen, out var zen)) Assert.False(zen.unfinished.ActiveSelf);
    }

}
