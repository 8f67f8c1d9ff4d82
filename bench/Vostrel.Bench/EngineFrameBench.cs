using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Bench;

/// <summary>
/// One headless frame of a busy scene: 500 sprites (two in three nested one or two deep, at seven depths),
/// 300 endless tweens moving, scaling and fading them, and the draw lists a host asks for every frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { Seed = 1 });
        Build();
        // reach the steady state: pools filled, lists at their working size, every path jitted
        for (int i = 0; i < 240; i++) Frame();
    }

    static void Build()
    {
        var sprite = new Sprite("cell", new Image(16, 16), 16);
        var sprites = new List<SpriteRenderer>();
        Transform? parent = null;
        for (int i = 0; i < 500; i++)
        {
            // chains of a root and two children: each child hangs under the object made just before it
            var nested = i % 3 != 0 && parent != null;
            var o = new SceneObject("sprite" + i, nested ? parent : null);
            o.Transform.LocalPosition = new Vector3(i % 25 * 0.3f - 3.6f, i / 25 * 0.5f - 5f, i % 7 * 0.1f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            sprites.Add(r);
            parent = o.Transform;
        }
        for (int i = 0; i < 300; i++)
        {
            var r = sprites[i * 5 / 3];
            var t = r.Transform;
            var time = 0.5f + i % 4 * 0.25f;
            var tween = (i % 3) switch
            {
                0 => t.LocalMove(t.LocalPosition + new Vector3(0.2f, 0.3f, 0), time),
                1 => t.Scale(1.2f, time),
                _ => r.Fade(0.3f, time),
            };
            tween.SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart).SetEase((Ease)(i % 7));
        }
        new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("Popup").AddComponent<Canvas>().SortOrder = 2;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        host.Step();
        // what the window host asks for before it draws
        return DrawModel.PrepareWorld().Count + DrawModel.PrepareMasks().Count + UIOrder.Canvases().Count;
    }
}
