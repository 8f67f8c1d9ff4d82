/*
 * Drives the settings dialog and the rate prompt of the menu in a headless host and checks what
 * they show, store and open. Typically a test enters the menu through MenuScript, acts by taps or
 * direct calls, then reads the static Data fields, the switch pictures or the addresses the host
 * recorded. A restart through MenuScript separates what was stored from what lived only in memory.
 * Short runs of the host between steps give opening and closing dialogs time to move.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class SettingTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// Looked up again on each read, so after a restart it gives the picture of the dialog then in
    /// place.
    /// </summary>
    Sprite SoundPicture => menu.Settings.S.GetComponent<UIImage>()!.Sprite!;
    Sprite MusicPicture => menu.Settings.M.GetComponent<UIImage>()!.Sprite!;

    [Fact]
    public void Switches_are_stored_and_shown_again_on_the_next_start()
    {
        menu.Enter();
        menu.OpenSettings();
        menu.Tap(menu.Settings.S);
        Host.RunSeconds(0.5f);
        menu.Tap(menu.Settings.M);
        Assert.Equal((0, 0), (Data.isSound, Data.isMusic));
        Assert.Same(menu.Settings.offS, SoundPicture);

        menu.Restart();
        Host.Step();

        Assert.Equal((0, 0), (Data.isSound, Data.isMusic));
        Assert.Same(menu.Settings.offS, SoundPicture);
        Assert.Same(menu.Settings.offM, MusicPicture);
    }

    [Fact]
    public void The_dialog_names_the_build_at_its_foot_inside_the_panel_and_under_every_button()
    {
        menu.Enter();
        menu.OpenSettings();
        var panel = menu.Settings.frame.Transform;
        var version = panel.Find("Version")!.Object;

        Assert.Equal("VERSION " + BuildInfo.Label.ToUpperInvariant(), version.GetComponent<UIText>()!.Text);
        Assert.Contains(BuildInfo.Version, version.GetComponent<UIText>()!.Text);
        var line = UiLayout.BoxOf(version.GetComponent<UIRect>()!);
        Assert.True(UiLayout.BoxOf(panel.Object.GetComponent<UIRect>()!).Contains(line));
        // Y grows upwards here, so a button clears the version line when its lower edge lies above
        // the line's upper edge.
        foreach (var child in MenuScript.All(panel))
            if (child.Object.GetComponent<UIButton>() != null)
                Assert.True(UiLayout.BoxOf(child.Object.GetComponent<UIRect>()!).Min.Y > line.Max.Y, $"{child.Object.Name} reaches the version line");
    }

    /// <summary>
    /// The picture and the tap follow different rules: above zero shows as on, but a tap gives 1
    /// only from exactly 0. So 5 shows on and goes to 0, while -1 shows off and also goes to 0,
    /// which leaves the picture off.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(5, true, 0)]
    [InlineData(-1, false, 0)]
    public void Sound_switch_shows_any_positive_value_as_on_and_turns_only_zero_on(int stored, bool showsOn, int after)
    {
        menu.RestartWith(() => PreferencesStore.SetInt(Data.KEY_SOUND, stored));
        menu.Enter();
        var s = menu.Settings;
        Assert.Same(showsOn ? s.onS : s.offS, SoundPicture);

        menu.OpenSettings();
        menu.Tap(s.S);

        Assert.Equal(after, Data.isSound);
        Assert.Same(after > 0 ? s.onS : s.offS, SoundPicture);
        menu.Restart();
        Assert.Equal(after, Data.isSound);
    }

    [Fact]
    public void Music_switch_pauses_the_playing_tune_and_starts_it_again_at_full_volume()
    {
        var music = MenuScript.Music();
        menu.Enter();
        Assert.True(music.audioSourceBG.IsPlaying);
        // Lowered so that the last volume check proves the switch sets full volume, not merely
        // resumes at the old one.
        music.audioSourceBG.Volume = 0.3f;

        menu.Settings.MusicButton();
        Assert.Equal(0, Data.isMusic);
        Assert.True(music.audioSourceBG.IsPaused);
        Assert.Same(menu.Settings.offM, MusicPicture);

        menu.Settings.MusicButton();
        Assert.Equal(1, Data.isMusic);
        Assert.True(music.audioSourceBG.IsPlaying);
        Assert.Equal(1f, music.audioSourceBG.Volume);
        Assert.Equal(1, PreferencesStore.GetInt(Data.KEY_MUSIC));
    }

    /// <summary>
    /// RateNow, Later and Never are also the object names looked up on the rate board through
    /// ToString, so renaming one of them breaks its tap.
    /// </summary>
    public enum RateAnswer { MenuButton, SettingsButton, RateNow, Later, Never }

    [Theory]
    [InlineData(RateAnswer.MenuButton, false, true)]
    [InlineData(RateAnswer.SettingsButton, true, true)]
    [InlineData(RateAnswer.RateNow, false, true)]
    [InlineData(RateAnswer.Later, true, false)]
    [InlineData(RateAnswer.Never, false, false)]
    public void Only_a_final_rate_answer_is_remembered_across_starts(RateAnswer answer, bool allowedNextStart, bool opensStore)
    {
        var rate = Rate.Create(MenuScript.DialogCanvas());
        menu.Enter();
        switch (answer)
        {
            case RateAnswer.MenuButton:
                menu.Tap(menu.Menu.buttonRate);
                break;
            case RateAnswer.SettingsButton:
                menu.OpenSettings();
                menu.Tap(MenuScript.Child(menu.Settings.frame, "Rate"));
                break;
            default:
                rate.SetActive(true);
                Host.RunSeconds(1.1f);
                menu.Tap(MenuScript.Child(rate.board, answer.ToString()));
                // Right after the tap the three answers look alike, Later included. Only the
                // restart below tells them apart: Later is allowed again, the other two are not.
                Assert.False(Data.ALLOW_RATE);
                break;
        }
        Assert.Equal(opensStore ? new[] { AdsScript.Store } : Array.Empty<string>(), Host.OpenedUrls);

        menu.Restart();
        Assert.Equal(allowedNextStart, Data.ALLOW_RATE);
    }

    [Fact]
    public void Links_and_exit()
    {
        menu.Enter();
        menu.OpenSettings();
        var frame = menu.Settings.frame;
        menu.Tap(MenuScript.Child(frame, "Policy"));
        Host.RunSeconds(0.5f);
        menu.Tap(MenuScript.Child(frame, "Rank"));
        // Only the policy tap opens an address; the rank tap shows up as a single network request
        // instead.
        Assert.Equal(new[] { Links.PolicyAddress }, Host.OpenedUrls);
        Assert.Single(Host.Net.Sent, s => s.Url.Contains(Data.CHILD_ROOT));
        Assert.False(Host.QuitRequested);
        Host.Key(Keys.Back); // the failure notice of the leaderboard, back over the settings
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Setting, Data.idPopup);

        menu.Tap(MenuScript.Child(frame, "Exit"));
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void The_menu_copy_has_no_home_or_replay()
    {
        Assert.Null(MenuScript.Deep(menu.Settings.frame.Transform, "Home"));
        Assert.Null(MenuScript.Deep(menu.Settings.frame.Transform, "Replay"));
    }

    [Fact]
    public void Resume_clears_the_pause_and_the_popup()
    {
        menu.Enter();
        menu.OpenSettings();
        // Both flags are raised by hand so that the tap has something to clear.
        Data.isPauseGame = true;
        Data.isPlayEffect = true;

        menu.Tap(MenuScript.Child(menu.Settings.frame, "Resume"));

        Assert.Equal((false, false, PopupId.None), (Data.isPauseGame, Data.isPlayEffect, Data.idPopup));
        // The flags must be clear straight after the tap, but the frame may stay visible while it
        // closes, so it is checked only after this wait.
        Host.RunSeconds(0.45f);
        Assert.False(menu.Settings.frame.ActiveSelf);
    }

    [Fact]
    public void Opening_again_while_the_close_pops_keeps_the_dialog_open()
    {
        menu.Enter();
        var s = menu.Settings;
        s.SetActive(true);
        Host.RunSeconds(0.5f);
        s.SetActive(false);
        Host.RunSeconds(0.1f);
        s.SetActive(true);
        // Runs past the 0.45 seconds in which the Resume test expects a close to be done, so a
        // leftover step of the interrupted close would have hidden the frame by now.
        Host.RunSeconds(0.5f);

        Assert.True(s.frame.ActiveSelf);
        Assert.True(s.blackImage.Enabled);
        Assert.Equal(1f, s.frame.Transform.LocalScale.X, 4);
    }
}
