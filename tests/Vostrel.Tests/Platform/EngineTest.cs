using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform;

/// <summary>Each test gets a fresh headless world, disposed after it.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = HeadlessHost.FrameTime;
    protected readonly HeadlessHost host;

    protected EngineTest() => host = new HeadlessHost(new HostOptions { Seed = 1 });

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static SceneObject Spawn(string name = "Object", float x = 0, float y = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>Runs to the given game time (whole frames of 1/60 s), from wherever the clock is.</summary>
    protected void RunTo(float seconds) => host.RunFrames((int)MathF.Round(seconds / Frame) - (int)host.Frame);
}

/// <summary>Writes every hook it receives to a shared log as "name:hook".</summary>
public sealed class Probe(List<string> log, string name) : Component
{
    public Action<Probe>? Frame { get; set; }
    public Action<Probe>? First { get; set; }

    protected override void OnCreate() => log.Add($"{name}:create");
    protected override void OnFirstFrame() { log.Add($"{name}:first"); First?.Invoke(this); }
    protected override void OnFrame() { log.Add($"{name}:frame"); Frame?.Invoke(this); }
    protected override void OnPause(bool paused) => log.Add($"{name}:pause({paused})");
    protected override void OnDestroy() => log.Add($"{name}:destroy");
}
