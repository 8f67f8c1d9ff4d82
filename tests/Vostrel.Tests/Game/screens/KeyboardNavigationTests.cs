/*
 * Drives the menu and its dialogs by key presses and checks where the focus goes and what a press
 * does. Press sends a key and runs one frame, and TabRound uses it to collect the focus ring,
 * which is compared with the controls found by walking the dialog's tree. Focus and the open popup
 * are static state that carries over from one press to the next, so the order of presses within a
 * test matters. Opening and closing a dialog needs half a second of running time before its result
 * is read.
 */
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>Every button of the menu and its dialogs can be reached and pressed from the keyboard or a pad.</summary>
public sealed class KeyboardNavigationTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The step is part of the press: the key is only queued for the host until a frame runs.
    /// </summary>
    void Press(Keys key)
    {
        Host.Key(key);
        Host.Step();
    }

    /// <summary>Tab round the whole ring once: what was focused, in order.</summary>
    List<Component> TabRound()
    {
        // The first Tab puts the focus on the ring or moves it on, and the loop ends when a
        // control comes round again or nothing is focused. A ring of A, B, C gives those three and
        // leaves the focus back on A.
        Press(Keys.Tab);
        var seen = new List<Component>();
        while (UIFocus.Focused is { } f && !seen.Contains(f))
        {
            seen.Add(f);
            Press(Keys.Tab);
        }
        return seen;
    }

    static string Name(Component c) => c.Object.Name;

    /// <summary>Every button and slider shown under the panel.</summary>
    static IEnumerable<Component> Controls(Transform t)
    {
        // A hidden object ends the walk for its whole branch, so controls in closed sections are
        // not expected in the ring. An object with both a button and a slider is listed once, as
        // the button.
        if (!t.Object.ActiveSelf) yield break;
        if (t.Object.GetComponent<UIButton>() is { } b) yield return b;
        else if (t.Object.GetComponent<UISlider>() is { } s) yield return s;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in Controls(t.GetChild(i))) yield return c;
    }

    /// <summary>
    /// Climbs through the parents and counts the root as within itself; running out of parents
    /// means the element is elsewhere.
    /// </summary>
    static bool Within(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    [Fact]
    public void Tab_reaches_every_menu_button_and_Enter_presses_the_focused_one()
    {
        menu.Enter();
        var ring = TabRound().Select(Name).ToList();
        // Both sides are sorted, so this checks which buttons are in the ring and that none is
        // missing or extra, not the order Tab visits them.
        Assert.Equal(
            new[] { "ButtonRank", "ButtonRate", "ButtonShare", "ButtonStats", "ButtonSetting", "Button8x8", "ButtonBOMB", "Button10x10", "ButtonTIME", "ButtonZEN", "ButtonDaily" }
                .Order(), ring.Order());

        while (UIFocus.Focused!.Object.Name != "ButtonSetting") Press(Keys.Tab);
        Press(Keys.Enter);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Setting, Data.idPopup);

        // the open dialog's dimming hides the menu: only the dialog's own controls are in the ring now
        var inDialog = TabRound();
        Assert.All(inDialog, c => Assert.True(Within(c.Transform, menu.Settings.frame.Transform), Name(c) + " is not in the dialog"));
        var controls = Controls(menu.Settings.frame.Transform).Select(Name).Order().ToList();
        Assert.Contains("EffectsVolume", controls);
        Assert.Contains("Display", controls);
        // The tree walk and the ring must agree by name, so a control added to the dialog without
        // keyboard access fails here.
        Assert.Equal(controls, inDialog.Select(Name).Order());
    }

    [Fact]
    public void Arrows_move_by_place_a_focused_slider_takes_Left_and_Right_and_the_pointer_takes_the_focus_away()
    {
        menu.Enter();
        menu.OpenSettings();
        Press(Keys.Tab);
        Assert.Equal("Sound", Name(UIFocus.Focused!));
        Press(Keys.Right);
        Assert.Equal("Music", Name(UIFocus.Focused!));
        Press(Keys.Down);
        Assert.Equal("EffectsVolume", Name(UIFocus.Focused!));
        // On a slider Left changes the value and leaves the focus where it is. Two presses bring
        // the volume to 90, and the stored preference must follow at once.
        Press(Keys.Left);
        Press(Keys.Left);
        Assert.Equal(90, PlayerOptions.volumeSound);
        Assert.Equal(90, PreferencesStore.GetInt(PlayerOptions.KEY_VOLUME_SOUND));
        Press(Keys.Down);
        Press(Keys.Down);
        Assert.Equal("Resume", Name(UIFocus.Focused!));
        Press(Keys.Space);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.None, Data.idPopup);

        Press(Keys.Tab);
        Assert.NotNull(UIFocus.Focused);
        // A pointer press clears the focus outright instead of moving it to the button that was
        // tapped.
        menu.Tap(menu.Menu.buttonShare);
        Assert.Null(UIFocus.Focused);
    }

    [Fact]
    public void The_display_and_statistics_dialogs_open_close_and_choose_from_the_keys()
    {
        menu.Enter();
        menu.OpenSettings();
        while (UIFocus.Focused?.Object.Name != "Display") Press(Keys.Tab);
        Press(Keys.Enter);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Options, Data.idPopup);
        while (UIFocus.Focused?.Object.Name != "PaletteCALM") Press(Keys.Tab);
        Press(Keys.Enter);
        // The palette must already have changed when the one frame of the Enter press is over,
        // with the dialog still open.
        Assert.Equal(Palette.Calm, PlayerOptions.palette);
        while (UIFocus.Focused?.Object.Name != "Statistics") Press(Keys.Tab);
        Press(Keys.Enter);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Statistics, Data.idPopup);
        // the back key steps down the stack: statistics, display, settings
        Press(Keys.Back);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Options, Data.idPopup);
        Press(Keys.Back);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Setting, Data.idPopup);
    }

    [Fact]
    public void A_dialog_opened_from_the_keys_hides_the_ring_of_the_button_under_it_until_it_closes()
    {
        menu.Enter();
        while (UIFocus.Focused?.Object.Name != "ButtonSetting") Press(Keys.Tab);
        Press(Keys.Enter);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Setting, Data.idPopup);
        // the settings button lies under the dimming: nothing a key would press, and no ring on it
        Assert.Null(UIFocus.Focused);
        // Single also demands that exactly one live object carries a focus ring. Its drawing has
        // to be off, as a null focus alone would not prove that the ring has gone from the screen.
        Assert.False(Engine.Objects.Where(o => o.IsAlive).Select(o => o.GetComponent<FocusRing>()).Single(r => r != null)!.ring.Enabled, "the ring stays drawn over the dialog's dimming");

        Press(Keys.Back);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.None, Data.idPopup);
        // The focus comes back to the button that opened the dialog, so the next key continues
        // from there.
        Assert.Equal("ButtonSetting", UIFocus.Focused?.Object.Name);
    }
}
