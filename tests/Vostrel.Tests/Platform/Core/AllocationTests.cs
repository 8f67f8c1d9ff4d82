/*
 * Runs a scene with sprites, tweens, a timer, colliders and a button, and checks that once it has
 * settled a frame puts nothing on the managed heap. The same Frame function is used for warming up
 * and for measuring, so both cover input, stepping, draw preparation and a raycast.
 */
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform.Core;

public sealed class AllocationTests : EngineTest
{
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var sprite = new Sprite("cell", new Image(4, 4), 4);
        Transform? parent = null;
        for (int i = 0; i < 60; i++)
        {
            // Every third object is a root and the next two hang below the one before, which makes
            // chains of three.
            var o = Spawn("s", i % 5, i % 3 * 0.5f, i % 3 != 0 ? parent : null);
            o.Transform.LocalPosition += new Vector3(0, 0, i % 4);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            o.AddComponent<BoxCollider>();
            var tween = (i % 3) switch
            {
                0 => o.Transform.LocalMove(new Vector3(1, 2, 0), 0.3f + i % 4 * 0.1f),
                1 => o.Transform.Scale(1.2f, 0.5f),
                _ => r.Fade(0.2f, 0.7f),
            };
            tween.SetLoops(-1, (LoopType)(i % 2)).SetEase((Ease)(i % 8));
            parent = o.Transform;
        }
        var owner = Spawn("timers");
        var ticks = 0;
        Scheduler.Repeat(owner, () => ticks++, 0, 0.25f);
        Spawn("Canvas").AddComponent<Canvas>();
        var popup = Spawn("Popup");
        popup.AddComponent<Canvas>().SortOrder = 3;
        var button = Spawn("Button", parent: popup.Transform);
        button.AddComponent<UIRect>().Size = new Vector2(200, 200);
        button.AddComponent<UIImage>();
        var clicks = 0;
        button.AddComponent<UIButton>().Clicked += () => clicks++;

        void Frame()
        {
            // a touch every 20 frames, on the button and off it in turn
            var f = host.Frame % 40;
            // The button is 200 wide and high around the centre, so the press at 300 misses it.
            // Each cycle of 40 frames thus gives one click.
            if (f == 0 || f == 20) host.Press(host.CanvasToScreen(new Vector2(0, f == 0 ? 0 : 300)));
            else if (f == 5 || f == 25) host.MoveTo(host.CanvasToScreen(new Vector2(10, f == 5 ? 0 : 300)));
            else if (f == 10 || f == 30) host.Release();
            host.Step();
            DrawModel.PrepareWorld();
            DrawModel.PrepareMasks();
            UIOrder.Canvases();
            Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10);
        }

        // Warm-up: buffers grow and one-time set-up happens here, before the counter is read.
        for (int i = 0; i < 200; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These two show that the scene was really at work: 400 frames hold ten input cycles, so
        // ten clicks.
        Assert.True(ticks > 20);
        Assert.Equal(10, clicks);
    }
}
