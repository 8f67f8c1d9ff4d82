/*
 * Follows the light sweep on the host's simulated clock. Light replaces the mask callback with one
 * that records each switch and its time, and the tests run frames until the expected switch
 * appears, then compare time and position.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public sealed class FlashLightTests : IDisposable
{
    /// <summary>
    /// From start to end both x and y change by 9.14, an exact diagonal that matches the rotation
    /// of -45.
    /// </summary>
    static readonly Vector3 start = new(-4.72f, 5.48f, -1.1f);
    static readonly Vector3 end = new(4.42f, -3.66f, -1.1f);

    readonly HeadlessHost host = new(new HostOptions { ResetStatics = GameApp.ResetStatics });
    readonly List<(float time, bool on)> masks = new();

    public void Dispose() => host.Dispose();

    FlashLight Light()
    {
        var light = FlashLight.Create();
        light.setSpriteMask = on => masks.Add((host.Time, on));
        return light;
    }

    // the frame clock adds up sixtieths in float, so a due time can land on the next frame
    static void AssertAbout(float seconds, float actual) =>
        Assert.InRange(actual, seconds - 0.001f, seconds + HeadlessHost.FrameTime + 0.001f);

    [Fact]
    public void Create_lays_the_masked_light_across_the_diagonal_at_its_start()
    {
        var light = Light();

        var sr = light.GetComponent<SpriteRenderer>()!;
        Assert.Same(GameArt.LightSweep, sr.Sprite);
        Assert.True(sr.VisibleInsideMask);
        Assert.Same(light.Transform, light.mTransform);
        Assert.Equal(start, light.mTransform.Position);
        Assert.Equal(-45f, light.mTransform.Rotation);
    }

    [Fact]
    public void Sweeps_4_s_after_the_start_and_every_15_s_with_the_masks_on_only_while_it_moves()
    {
        var light = Light();

        host.RunUntil(() => masks.Count == 1, 5, "the first sweep");
        Assert.True(masks[0].on);
        AssertAbout(4f, masks[0].time);

        // The end position has to be checked just before 8 s, because on arrival the light jumps
        // back to the start. The sweep must also slow down towards its end: at constant speed it
        // would still be over 0.1 units short here.
        host.RunUntil(() => host.Time >= 7.95f, 4, "the end of the sweep");
        Assert.True(Vector3.Distance(end, light.mTransform.Position) < 0.01f);
        Assert.Single(masks);

        host.RunUntil(() => masks.Count == 2, 1, "the light's arrival");
        Assert.False(masks[1].on);
        AssertAbout(8f, masks[1].time);
        Assert.Equal(start, light.mTransform.Position);

        // The 15 s run from the start of the first sweep, not from its arrival: 4 + 15 = 19.
        host.RunUntil(() => masks.Count == 3, 12, "the second sweep");
        Assert.True(masks[2].on);
        AssertAbout(19f, masks[2].time);
    }
}
