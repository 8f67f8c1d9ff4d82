/*
 * Starts games at chosen window sizes and compares the world rectangles that the board, the tray's
 * panel and the clock cover. Drawn turns a sprite into a rectangle, and BoardBody and TrayBody cut
 * the soft shadow off it. The tests of a resting layout wait for play and measure once, while the
 * tests of sliding measure after every step, because an overlap may last only a few frames. World
 * y grows upwards and screen rows grow downwards, so comparisons with the banner run the other way
 * round.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Presentation;

/// <summary>Where the board, the tray and the clock are drawn while they are in place and while they slide.</summary>
public sealed class PlayLayoutTests
{
    readonly record struct Rect(float Left, float Right, float Bottom, float Top)
    {
        /// <summary>
        /// Strict comparisons let edges touch: a rectangle ending at x = 2 does not overlap one
        /// that starts there.
        /// </summary>
        public bool Overlaps(Rect o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
        public Rect Union(Rect o) => new(MathF.Min(Left, o.Left), MathF.Max(Right, o.Right), MathF.Min(Bottom, o.Bottom), MathF.Max(Top, o.Top));
        public override string ToString() => $"x {Left:0.00} … {Right:0.00}, y {Bottom:0.00} … {Top:0.00}";
    }

    /// <summary>The world rectangle a sprite covers, less <paramref name="inset"/> world units of shadow on each side.</summary>
    static Rect Drawn(SpriteRenderer r, float inset = 0f)
    {
        var c = r.Transform.Position;
        var s = r.Transform.LossyScale;
        // The inset comes off after scaling, so it is in world units: a draw size of 4 at scale
        // 0.5 with an inset of 0.1 gives a half width of 0.9.
        var half = new Vector2(r.DrawSize.X * s.X / 2 - inset, r.DrawSize.Y * s.Y / 2 - inset);
        return new Rect(c.X - half.X, c.X + half.X, c.Y - half.Y, c.Y + half.Y);
    }

    /// <summary>
    /// A missing child is reported by name here instead of as a null reference further on.
    /// </summary>
    static SpriteRenderer Part(Transform root, string name) =>
        (root.Find(name) ?? throw new InvalidOperationException($"no {name}")).Object.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// The shadow margin is in pixels, so it is divided by the pixels per unit; the cast keeps the
    /// fraction that integer division would drop.
    /// </summary>
    static Rect BoardBody() =>
        Drawn(Part(Cells.instance!.Transform, "BoardFrame"), Art.BoardFrameShadowMargin / (float)Art.OverlayPixelsPerUnit);

    static SpriteRenderer TrayPanel => Manager.instance!.trayFrame!;

    static Rect TrayBody() => Drawn(TrayPanel, Art.PanelShadowMargin / 100f);

    /// <summary>
    /// An alpha of 0.01 or less counts as hidden, so the faint end of a fade is not taken for a
    /// visible panel.
    /// </summary>
    static bool Shows(SpriteRenderer r) => r.Object.ActiveInHierarchy && r.Color.A > 0.01f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 900)]
    [InlineData(450, 1000)]
    public void The_clock_sits_midway_between_board_and_tray_and_above_the_banner(int width, int height)
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", (int)TypeGame.Time, seed: 1, width: width, height: height));
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        d.WaitForPlay();
        var frame = TimeCount.instance!.frame.Transform;
        // Panel and icon are measured as one, so an icon that reaches past the panel counts
        // towards the gaps.
        var clock = Drawn(Part(frame, "Panel")).Union(Drawn(Part(frame, "Icon")));

        // Both gaps are positive when the clock is clear of its neighbours, and an overlap makes
        // one negative. Gaps of 0.20 and 0.16 pass as midway, 0.20 and 0.14 do not.
        var above = BoardBody().Bottom - clock.Top;
        var below = clock.Bottom - TrayBody().Top;
        Assert.True(above > 0.03f && below > 0.03f, $"the clock ({clock}) leaves {above:0.000} to the board and {below:0.000} to the tray");
        Assert.True(MathF.Abs(above - below) < 0.05f, $"the clock is off the strip's middle: {above:0.000} above, {below:0.000} below");
        var bottomOnScreen = Camera.Main!.WorldToScreen(new Vector3(0, clock.Bottom, 0)).Y;
        // The reserve is in canvas units and the scale factor turns it into pixels. If that came
        // to 100 in a window 960 high, the banner would start at row 860 and the clock would have
        // to end at a smaller row.
        var bannerTop = Screen.Height - CCamera.bannerReserve * Canvas.ScaleFactor;
        Assert.True(bottomOnScreen < bannerTop, $"the clock reaches pixel row {bottomOnScreen:0}, the banner starts at {bannerTop:0}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_a_wide_window_the_clock_stands_in_the_score_column_left_of_the_board_and_above_the_banner(int width, int height)
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", (int)TypeGame.Time, seed: 1, width: width, height: height));
        Data.isTipBoomb = Data.isTipTime = true;
        d.WaitForPlay();
        // The checks below hold only for the wide layout, so a wrong choice of layout fails here
        // under its own name.
        Assert.True(GameLayout.wide);
        var frame = TimeCount.instance!.frame.Transform;
        var clock = Drawn(Part(frame, "Panel")).Union(Drawn(Part(frame, "Icon")));
        var board = BoardBody();
        Assert.True(clock.Right < board.Left, $"the clock ({clock}) reaches into the board ({board})");
        Assert.True(clock.Top < board.Top && clock.Bottom > board.Bottom, $"the clock ({clock}) stands outside the board's height ({board})");
        var cam = Camera.Main!;
        // The orthographic size is half the view's height, and times the aspect it is half the
        // width: size 5 at 16:9 reaches 8.89 units left of the camera.
        var viewLeft = cam.Transform.Position.X - cam.OrthographicSize * cam.Aspect;
        Assert.True(clock.Left > viewLeft, $"the clock ({clock}) leaves the view at {viewLeft:0.00}");
        var bottomOnScreen = cam.WorldToScreen(new Vector3(0, clock.Bottom, 0)).Y;
        var bannerTop = Screen.Height - CCamera.bannerReserve * Canvas.ScaleFactor;
        Assert.True(bottomOnScreen < bannerTop, $"the clock reaches pixel row {bottomOnScreen:0}, the banner starts at {bannerTop:0}");
    }

    [Fact]
    public void Every_game_in_a_wide_window_is_laid_out_wide_the_second_one_too()
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", 8, seed: 1, width: 1280, height: 720));
        void AssertWide()
        {
            d.WaitForPlay();
            Assert.True(GameLayout.wide);
            Assert.Equal(new Vector2(GameLayout.COLUMN_WIDTH, GameLayout.COLUMN_HEIGHT), TrayPanel.Size);
            Assert.NotEmpty(GameDriver.Tray);
            Assert.All(GameDriver.Tray, b => Assert.Equal(GameLayout.TRAY_X, b.mTransform.Position.X, 2));
            // down the column, the first slot on top
            var ys = GameDriver.Tray.OrderBy(b => b.idPosInBot).Select(b => b.mTransform.Position.Y).ToArray();
            // Sorting the heights from top to bottom must change nothing, which ties the slot
            // order to the order on screen.
            Assert.Equal(ys.OrderDescending(), ys);
        }
        AssertWide();
        // The second game starts in the same host by way of the menu, so layout state left over
        // from the first would show.
        Engine.LoadScene(GameApp.MenuScene);
        d.Host.RunSeconds(1f);
        Engine.LoadScene(GameApp.GamePlayScene);
        d.Host.RunSeconds(0.2f);
        AssertWide();
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void The_tray_empties_before_the_leaving_board_reaches_it_and_its_panel_comes_back_with_a_replay(int mode)
    {
        using var d = GameDriver.Start(mode);
        d.SetUpLastMove();
        d.PlayLastMove();
        // The blocks are copied before the tray empties, so those that leave it are still
        // followed.
        var left = GameDriver.Tray.ToArray();
        Assert.NotEmpty(left);

        for (int f = 0; !GameDriver.GameOverScreenOpen; f++)
        {
            // The frame limit turns a screen that never opens into a failure instead of an endless
            // loop.
            Assert.True(f < 300, "the game-over screen did not open");
            d.Host.Step();
            var board = BoardBody();
            foreach (var block in left)
            {
                // Destroyed blocks and those shrunk to under a hundredth cannot be seen. The life
                // check comes first so that the transform of a dead block is not read.
                if (!block.IsAlive || block.mTransform.LossyScale.X < 0.01f) continue;
                foreach (var jewel in block.sprsBlockFront)
                    Assert.False(Drawn(jewel).Overlaps(board), $"at {d.Host.Time:0.000} s a piece ({Drawn(jewel)}) shows against the board ({board})");
            }
            AssertPanelClearOf(board, d.Host.Time);
        }

        d.CloseNewBest();
        GameOver.instance!.ReSetButton();
        var showed = false;
        for (int f = 0; f < 150; f++)
        {
            d.Host.Step();
            // The |= operator evaluates its right side even when showed is already true, so the
            // panel is checked in all 150 frames; a short-circuiting || would stop checking once
            // it had appeared.
            showed |= AssertPanelClearOf(BoardBody(), d.Host.Time);
        }
        Assert.True(showed, "the tray's panel did not come back");
        Assert.Equal(Manager.instance!.trayFrameAlpha, TrayPanel.Color.A, 3);
    }

    /// <summary>Whether the tray's panel shows; when it does, the board is clear of it.</summary>
    static bool AssertPanelClearOf(Rect board, float time)
    {
        // The board may pass over the panel's place while the panel is hidden, so nothing is
        // compared then.
        if (!Shows(TrayPanel)) return false;
        Assert.False(TrayBody().Overlaps(board), $"at {time:0.000} s the tray's panel ({TrayBody()}) shows under the board ({board})");
        return true;
    }

    [Theory]
    [InlineData(8, 540, 960)]
    [InlineData(10, 540, 960)]
    [InlineData(9, 400, 1000)]
    public void The_board_comes_in_from_out_of_view_and_never_over_a_showing_tray_panel(int mode, int width, int height)
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", mode, seed: 1, width: width, height: height));
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        var host = d.Host;
        host.Step();
        var m = Manager.instance!;
        bool settled = false;
        for (int f = 0; !m.isGameLoaded; f++)
        {
            Assert.True(f < 300, "the game did not load");
            host.Step();
            var board = BoardBody();
            var viewTop = Camera.Main!.Transform.Position.Y + Camera.Main.OrthographicSize;
            // For the first half second the whole board must wait above the view; after that it
            // may slide in, and only the tray's panel limits it.
            if (host.Time < 0.5f) Assert.True(board.Bottom > viewTop, $"at {host.Time:0.000} s the waiting board ({board}) shows below the view's top {viewTop:0.00}");
            settled |= AssertPanelClearOf(board, host.Time);
        }
        // Without this, a panel that stayed hidden throughout would pass every check in the loop.
        Assert.True(settled, "the tray's panel never showed");
        Assert.Equal(m.trayFrameAlpha, TrayPanel.Color.A, 3);
    }
}
