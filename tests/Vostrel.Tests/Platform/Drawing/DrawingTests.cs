/*
 * Checks which sprites are drawn and in what order, and how the camera maps between screen and
 * world. The order test reads the names from `DrawModel.PrepareWorld` without running a frame, so
 * changes to depth or activity must count at once. The camera test repeats for a tall, a wide and
 * another tall window.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Drawing;

public sealed class DrawingTests : EngineTest
{
    static SpriteRenderer Sprite(string name, float z, Transform? parent = null)
    {
        var o = Spawn(name, parent: parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        return o.AddComponent<SpriteRenderer>();
    }

    static string Order() => string.Join(" ", DrawModel.PrepareWorld().Select(d => d.Object.Name));

    [Fact]
    public void The_world_is_drawn_farthest_first_and_equal_depths_in_creation_order()
    {
        var a = Sprite("a", 0);
        Sprite("b", 2);
        Sprite("c", 0);
        var d = Sprite("d", 1);
        Sprite("e", 0.5f, d.Transform); // 1.5 in the world
        // These three have depths that would put them in front of the list, so one that slipped
        // through would show in the order. The destroyed one has not been swept yet, as no frame
        // has run.
        Sprite("hidden", 5).Object.SetActive(false);
        Sprite("disabled", 3).Enabled = false;
        Sprite("destroyed", 4).Object.Destroy();
        Assert.Equal("b e d a c", Order());

        a.Transform.LocalPosition = new Vector3(0, 0, 3);
        // Switching off `d` takes its child `e` out of the list too.
        d.Object.SetActive(false);
        Assert.Equal("a b c", Order());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Screen_and_world_points_map_back_and_forth(int width, int height)
    {
        host.Resize(width, height);
        var cam = Spawn("Camera", 1, 0.45f).AddComponent<Camera>();
        cam.OrthographicSize = 5.5f;
        Assert.Same(cam, Camera.Main);

        var centre = cam.ScreenToWorld(new(width / 2f, height / 2f));
        Assert.Equal(1f, centre.X, 1e-4f);
        Assert.Equal(0.45f, centre.Y, 1e-4f);
        var topLeft = cam.ScreenToWorld(Vector2.Zero);
        Assert.Equal(0.45f + 5.5f, topLeft.Y, 1e-4f);   // y grows upward in the world, downward on screen
        // The orthographic size is half the visible height, and the width follows the window's
        // shape: at 540 by 960 the half width is 5.5 * 0.5625, about 3.09, so the left edge is at
        // about -2.09.
        Assert.Equal(1f - 5.5f * width / height, topLeft.X, 1e-4f);

        foreach (var p in new Vector2[] { new(0, 0), new(17, 301), new(width, height), new(width * 0.3f, height * 0.9f) })
            Assert.True(Vector2.Distance(p, cam.WorldToScreen(cam.ScreenToWorld(p))) < 1e-2f, $"{p}");
        var w = new Vector3(-2.94f, 3.73f, 0);
        // The host's own mapping must agree with that of the main camera, so a point sent through
        // one comes back through the other.
        var back = cam.ScreenToWorld(host.WorldToScreen(w));
        Assert.True(Vector2.Distance(new(w.X, w.Y), new(back.X, back.Y)) < 1e-4f);
    }
}
