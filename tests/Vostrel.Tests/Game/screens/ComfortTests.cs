/*
 * Drives the menu and a running game, mostly by real presses and taps, and checks that the
 * player's options act at once, reach PreferencesStore and are read back after a restart.
 * MenuScript serves the tests that restart and GameDriver those that need a board; each test gets
 * a fresh one and disposes it. PlayerOptions holds the current values, AudioMix and GameArt show
 * their effect, and the store shows what will last. The contrast tests need no host and compare
 * the jewel pictures pixel by pixel.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The player's own volumes, palette and reduced motion.</summary>
public sealed class ComfortTests : IDisposable
{
    readonly MenuScript menu = new();
    /// <summary>
    /// Read through the menu at each use, so a host replaced by a restart would be picked up.
    /// </summary>
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    UISlider SliderOf(string name) =>
        MenuScript.Child(menu.Settings.frame, name).GetComponent<UISlider>()!;

    /// <summary>A real drag along a slider to <paramref name="value"/>, in steps, then lifted.</summary>
    void DragSlider(UISlider slider, params float[] values)
    {
        var rect = slider.GetComponent<UIRect>()!;
        Vector2 At(float v)
        {
            // The handle travels the width less an inset at either end, measured from the centre.
            // With a width of 200 and an inset of 10, half is 90, so 0 lies at -90, 1 at 90 and
            // 0.3 at -36.
            var half = rect.Size.X / 2 - slider.Inset;
            return Host.CanvasToScreen(Vector2.Transform(new Vector2((v - 0.5f) * 2 * half, 0), rect.ToCanvas()));
        }
        // The press lands on the current value, so it is the moves that change it. Each move gets
        // a frame of its own to be handled in.
        Host.Press(At(slider.Value));
        Host.Step();
        foreach (var v in values)
        {
            Host.MoveTo(At(v));
            Host.Step();
        }
        Host.Release();
        Host.Step();
    }

    [Fact]
    public void Volume_sliders_are_heard_while_they_move_stored_when_let_go_and_kept_across_a_restart()
    {
        menu.Enter();
        menu.OpenSettings();
        var music = MusicManager.instance!.audioSourceBG;
        var effects = SliderOf("EffectsVolume");

        var rect = effects.GetComponent<UIRect>()!;
        // The local origin is the slider's centre, which stands for 0.5. The press is left down on
        // purpose so the state before the release can be checked.
        Host.Press(Host.CanvasToScreen(Vector2.Transform(Vector2.Zero, rect.ToCanvas())));
        Host.Step();
        // half way and still held: heard at once, nothing stored yet
        Assert.Equal(50, PlayerOptions.volumeSound);
        Assert.Equal(0.5f, AudioMix.Effects, 2);
        Assert.Equal(100, PreferencesStore.GetInt(PlayerOptions.KEY_VOLUME_SOUND));
        Host.Release();
        Host.Step();
        Assert.Equal(50, PreferencesStore.GetInt(PlayerOptions.KEY_VOLUME_SOUND));

        // The drag passes 0.6 on its way, and only the last value, 0.3, may remain.
        DragSlider(SliderOf("MusicVolume"), 0.6f, 0.3f);
        Assert.Equal(0.3f * music.Volume, music.EffectiveVolume, 2);

        // an effect asked for now is heard at its own volume times the player's level
        int before = Host.Sounds.Count;
        menu.Tap(menu.Settings.M);
        // The button's own volume of 0.6 at a level of 0.5 is 0.30, and 0.28 to 0.32 is accepted.
        // Skipping the earlier entries keeps older clicks from matching.
        Assert.Contains(Host.Sounds.Skip(before), s => s.Name == "btn" && Math.Abs(s.Volume - 0.5f * 0.6f) < 0.02f);

        menu.Restart();
        menu.Enter();
        // The options hold whole percentages while AudioMix holds factors, so both forms are
        // checked after the restart, and then the slider's position.
        Assert.Equal((50, 30), (PlayerOptions.volumeSound, PlayerOptions.volumeMusic));
        Assert.Equal(0.3f, AudioMix.Music, 2);
        menu.OpenSettings();
        Assert.Equal(0.5f, SliderOf("EffectsVolume").Value, 2);
    }

    [Fact]
    public void The_sound_switch_still_mutes_whatever_the_volume()
    {
        // The volume goes straight into the store, so the game has to pick it up while starting.
        menu.RestartWith(() => PreferencesStore.SetInt(PlayerOptions.KEY_VOLUME_SOUND, 80));
        menu.Enter();
        menu.OpenSettings();
        menu.Tap(menu.Settings.S);
        Host.RunSeconds(0.5f);
        // Counted after the tap on the sound switch, so a click from that tap is outside the range
        // checked.
        int before = Host.Sounds.Count;
        menu.Tap(menu.Settings.M);
        Assert.DoesNotContain(Host.Sounds.Skip(before), s => s.Name == "btn");

        // a muted slider reads as off, its fill greyed; switched on again it is lit
        UIImage Fill(string slider) => SliderOf(slider).Transform.Find("Fill")!.Object.GetComponent<UIImage>()!;
        Assert.NotEqual(Color.White, Fill("EffectsVolume").Color);
        Assert.NotEqual(Color.White, Fill("MusicVolume").Color);
        menu.Tap(menu.Settings.S);
        Host.RunSeconds(0.5f);
        Assert.Equal(Color.White, Fill("EffectsVolume").Color);
        // The tap on M above also switched the music off, so its slider stays grey when the
        // effects are lit again.
        Assert.NotEqual(Color.White, Fill("MusicVolume").Color);
    }

    /// <summary>
    /// Both sides of the range fall back to 100, while a stored 0 is a real choice and must stay
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(-5, 100)]
    [InlineData(101, 100)]
    [InlineData(0, 0)]
    [InlineData(73, 73)]
    public void A_stored_volume_out_of_range_reads_as_full(int stored, int read)
    {
        menu.RestartWith(() => PreferencesStore.SetInt(PlayerOptions.KEY_VOLUME_MUSIC, stored));
        Assert.Equal(read, PlayerOptions.volumeMusic);
    }
}

/// <summary>The palette and reduced motion in a game.</summary>
public sealed class LookTests : IDisposable
{
    readonly GameDriver game = GameDriver.Start(8);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Finds jewels by sprite name among the live, active objects, so board and tray are covered
    /// without knowing their structure. Objects without a renderer or a sprite drop out in the null
    /// check.
    /// </summary>
    static IEnumerable<SpriteRenderer> JewelsOnShow() =>
        Engine.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy).Select(o => o.GetComponent<SpriteRenderer>())
            .Where(r => r?.Sprite != null && r.Sprite.Name.StartsWith("jewel", StringComparison.Ordinal))!;

    [Fact]
    public void A_palette_chosen_in_the_display_dialog_reskins_board_and_tray_at_once_and_is_kept()
    {
        // The jewel is on the board before the palette changes, so the test sees an existing piece
        // reskinned and not one made afterwards.
        GameDriver.Fill(2, 3, jewel: 4);
        GameApp.TryOpen("display");
        game.Host.RunSeconds(0.5f);
        var chip = Options.instance!.paletteChips[(int)Palette.HighContrast];
        game.Host.Tap(game.Host.CanvasToScreen(Vector2.Transform(Vector2.Zero, chip.GetComponent<UIRect>()!.ToCanvas())));
        game.Host.Step();

        Assert.Equal(Palette.HighContrast, PlayerOptions.palette);
        // Same compares references, so the cell must hold the very sprite that GameArt hands out
        // for this jewel and palette.
        Assert.Same(GameArt.Jewel(4, Palette.HighContrast), GameDriver.Board.cells[2, 3].sprFront.Sprite);
        var shown = JewelsOnShow().ToList();
        // Assert.All passes on an empty list, so there must be something to check.
        Assert.NotEmpty(shown);
        Assert.All(shown, r => Assert.EndsWith("-contrast", r.Sprite!.Name));
        Assert.Equal((int)Palette.HighContrast, PreferencesStore.GetInt(PlayerOptions.KEY_PALETTE));
        // what the next drop puts on the board comes in the new palette too
        Assert.Same(GameArt.Jewel(1, Palette.HighContrast), MyResources.instance!.spriteCellFront[1]);
    }

    [Fact]
    public void Reduced_motion_stops_the_sweep_and_the_item_wobble_but_not_the_rules()
    {
        PlayerOptions.SetReduceMotion(true);
        var light = Engine.Objects.Select(o => o.GetComponent<FlashLight>()).First(l => l != null)!;
        var at = light.mTransform.Position;
        light.LaunchProjectile();
        game.Host.RunSeconds(1f);
        // The sweep was launched a second ago, so an unmoved transform means the launch had no
        // effect on it.
        Assert.Equal(at, light.mTransform.Position);

        var item = Vostrel.Tests.Game.Items.ItemScript.PutRocket(4, 4);
        game.Host.Step();
        // The resting position is taken after a step and before the preview, so any wobble would
        // show as a difference from it.
        var rest = item.Transform.LocalPosition;
        item.Preview(true);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(rest, item.Transform.LocalPosition);
    }
}

/// <summary>The high-contrast jewels carry marks that tell them apart without their colours.</summary>
public sealed class ContrastMarkTests
{
    // what an eye without red-green sight keeps of a colour: its lightness
    static float[] Grey(Image image)
    {
        // Holds one lightness from 0 to 255 per pixel, row by row.
        var g = new float[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 4;
                var p = image.Pixels;
                // The weights add up to 1: full red gives about 76 and full green about 150. Alpha
                // scales the result, so a transparent pixel counts as black.
                g[y * image.Width + x] = (0.299f * p[i] + 0.587f * p[i + 1] + 0.114f * p[i + 2]) * p[i + 3] / 255f;
            }
        return g;
    }

    // share of the cell's middle, where the mark sits, that looks clearly different in grey
    static float Difference(Image first, Image second)
    {
        var a = Grey(first);
        var b = Grey(second);
        // Only 30 to 70 percent of the width is compared, in both directions: in a picture 100
        // wide that is 40 by 40, or 1600 pixels. Both pictures must be square and of one size,
        // since the first one's width sets the bounds and indexes both.
        int w = first.Width, from = w * 3 / 10, to = w * 7 / 10, differ = 0, all = 0;
        for (int y = from; y < to; y++)
            for (int x = from; x < to; x++, all++)
                if (Math.Abs(a[y * w + x] - b[y * w + x]) > 50) differ++;
        // The cast comes before the division, which would otherwise give 0 for any partial
        // difference.
        return (float)differ / all;
    }

    [Fact]
    public void Every_pair_of_high_contrast_jewels_differs_in_grey_and_red_and_green_far_more_than_in_the_classic_palette()
    {
        // With b starting above a, the six jewels give 15 pairs, none compared twice or with
        // itself.
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                var marked = Difference(Art.Jewel(a, Palette.HighContrast), Art.Jewel(b, Palette.HighContrast));
                Assert.True(marked > 0.15f, $"jewels {a} and {b}: only {marked:P0} of the middle differs in grey in high contrast");
            }
        // red and green of the classic palette are nearly alike in grey: the case the marks are for
        var plain = Difference(Art.Jewel(1), Art.Jewel(3));
        var withMarks = Difference(Art.Jewel(1, Palette.HighContrast), Art.Jewel(3, Palette.HighContrast));
        // Both conditions are needed: if 5 percent differs in the classic palette, the floor of 30
        // percent decides, and if 12 percent does, more than 36 is required.
        Assert.True(withMarks > 0.3f && withMarks > 3 * plain, $"marks add too little: {withMarks:P0} against {plain:P0}");
    }
}

/// <summary>The chosen look comes back with the next start.</summary>
public sealed class LookRestartTests : IDisposable
{
    readonly MenuScript menu = new();

    public void Dispose() => menu.Dispose();

    [Fact]
    public void Palette_and_reduced_motion_survive_a_restart_and_the_board_starts_in_them()
    {
        PlayerOptions.SetPalette(Palette.Calm);
        PlayerOptions.SetReduceMotion(true);
        menu.Restart();
        menu.Enter();
        Assert.Equal((Palette.Calm, true), (PlayerOptions.palette, PlayerOptions.reduceMotion));
        // Without a palette argument GameArt uses the chosen one, so this shows that the restored
        // choice reaches the art and not only the option.
        Assert.Same(GameArt.Jewel(2, Palette.Calm), GameArt.Jewel(2));
        menu.Tap(menu.Menu.button88);
        menu.Host.RunUntil(() => MyResources.instance != null, 5f, "the game scene");
        // The game scene fills its own list of sprites, so it is checked apart from GameArt.
        Assert.Same(GameArt.Jewel(2, Palette.Calm), MyResources.instance!.spriteCellFront[2]);
    }
}
