/*
 * Checks how CCamera sets the orthographic size for a window's shape. Its limits are in hundredths
 * of a unit, so 720 means 7.2 units, and the orthographic size is half the visible height. Fit
 * builds the camera, and a host step then does the fitting.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public class CameraFitTests
{
    static CCamera Fit(int w, int h, bool landscape, float minW, float maxW, float minH, float maxH)
    {
        var o = new SceneObject("cam");
        o.AddComponent<Camera>();
        var c = new CCamera { landscape = landscape, minWidth = minW, maxWidth = maxW, minHeight = minH, maxHeight = maxH };
        o.Attach(c);
        Screen.FullScreen = false;
        return c;
    }

    /// <summary>
    /// In the first row, 720 * 960 / 540 gives a height of 1280, within 1100 to 1600, so the size
    /// is 6.4. In the third, 720 * 720 / 1280 gives only 405, so the height is raised to 1100 and
    /// the width grows to 1955.56.
    /// </summary>
    [Theory]
    // portrait, fixed width of 7.2 units (the game's values)
    [InlineData(540, 960, false, 720, 720, 1100, 1600, 6.4f, 720f)]     // tall 16:9: width exact
    [InlineData(720, 1100, false, 720, 720, 1100, 1600, 5.5f, 720f)]    // exactly the lowest aspect
    [InlineData(1280, 720, false, 720, 720, 1100, 1600, 5.5f, 1955.56f)] // wide: at least 11 units tall
    [InlineData(400, 1000, false, 720, 720, 1100, 1600, 9f, 720f)]      // taller than the highest aspect
    // portrait, fixed height
    [InlineData(540, 960, false, 600, 800, 1100, 1600, 5.5f, 618.75f)]
    [InlineData(300, 1000, false, 600, 800, 1100, 1600, 6.875f, 412.5f)]
    // landscape, fixed width
    [InlineData(1280, 720, true, 1280, 1280, 600, 800, 3.6f, 1280f)]
    public void Fit_table(int w, int h, bool landscape, float minW, float maxW, float minH, float maxH, float ortho, float virtualWidth)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h });
        var c = Fit(w, h, landscape, minW, maxW, minH, maxH);
        host.Step();
        Assert.Equal(ortho, c.cam.OrthographicSize, 3);
        Assert.Equal(virtualWidth, c.virtualWidth, 0);
        // Twice the half height, times 100 per unit.
        Assert.Equal(c.cam.OrthographicSize * 200f, c.virtualHeight, 3);
    }

    [Fact]
    public void A_resize_is_fitted_on_the_next_frame_and_never_shrinks_the_width()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960 });
        var c = Fit(540, 960, false, 720, 720, 1100, 1600);
        var fits = 0;
        // Subscribed before the first step, so the initial fit is counted too.
        c.onScreenSizeChanged += () => fits++;
        host.Step();
        Assert.Equal(1, fits);
        host.Resize(400, 1200);
        // Resizing alone changes nothing; the new fit comes with the step, which must give 10.8,
        // as 7.2 * 1200 / 400 is 21.6 units tall.
        Assert.Equal(6.4f, c.cam.OrthographicSize, 3);
        host.Step();
        Assert.Equal(2, fits);
        // the visible width is still 7.2 units
        Assert.Equal(7.2f, c.cam.OrthographicSize * 2 * 400 / 1200f, 3);
    }
}
