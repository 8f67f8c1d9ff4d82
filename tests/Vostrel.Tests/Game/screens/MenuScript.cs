using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Platform.Audio;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>
/// The menu scene on a headless host with its own data folder, which outlives a restart of the app
/// (a fresh host on the same folder) and goes when the script is disposed.
/// </summary>
public sealed class MenuScript : IDisposable
{
    /// <summary>The enter animation is over 1.7 s after the menu opens.</summary>
    public const float EnterSeconds = 1.8f;

    readonly int seed;

    public MenuScript(int seed = 1)
    {
        this.seed = seed;
        Dir = Path.Combine(Path.GetTempPath(), "vostrel-menu-tests", Guid.NewGuid().ToString("N"));
        Host = GameApp.Headless(dataDir: Dir, seed: seed);
        Data.LINK_RATE = AdsScript.Store;
    }

    public string Dir { get; }
    public HeadlessHost Host { get; private set; }

    public Vostrel.Game.Screens.Menu Menu
    {
        get
        {
            foreach (var o in Engine.Objects)
                if (o.IsAlive && o.GetComponent<Vostrel.Game.Screens.Menu>() is { } m) return m;
            throw new InvalidOperationException("No menu in the scene " + Engine.ActiveScene + ".");
        }
    }

    public Setting Settings => Setting.instance ?? throw new InvalidOperationException("No settings dialog.");

    /// <summary>Quits and starts the app again on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = GameApp.Headless(dataDir: Dir, seed: seed);
        Data.LINK_RATE = AdsScript.Store;
        Data.LINK_RATE = AdsScript.Store;
    }

    /// <summary>The app with one stored preference, as a previous run would have left it.</summary>
    public void RestartWith(Action store)
    {
        store();
        PreferencesStore.Flush();
        Restart();
    }

    public void Enter() => Host.RunSeconds(EnterSeconds);

    /// <summary>A real touch at the element's centre.</summary>
    public void Tap(UIRect element) => Host.Tap(Host.CanvasToScreen(Vector2.Transform(Vector2.Zero, element.ToCanvas())));

    public void Tap(Component c) => Tap(c.GetComponent<UIRect>()!);

    /// <summary>A button of a dialog panel, by name, in the panel or one of its sections.</summary>
    public static UIRect Child(SceneObject panel, string name) =>
        Deep(panel.Transform, name)?.Object.GetComponent<UIRect>() ?? throw new InvalidOperationException("No " + name + " in " + panel.Name + ".");

    /// <summary>The first element of that name under <paramref name="t"/>, however deep.</summary>
    public static Transform? Deep(Transform t, string name)
    {
        foreach (var c in t.Children)
            if (c.Object.Name == name) return c;
        foreach (var c in t.Children)
            if (Deep(c, name) is { } found) return found;
        return null;
    }

    /// <summary>Everything under <paramref name="t"/>, however deep.</summary>
    public static IEnumerable<Transform> All(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in All(c)) yield return d;
        }
    }

    /// <summary>Opens the settings through the menu's button and waits out the pop.</summary>
    public void OpenSettings()
    {
        Tap(Menu.buttonSetting);
        Host.RunSeconds(0.5f);
    }

    /// <summary>A canvas like the game scene's for dialogs the menu does not carry.</summary>
    public static Transform DialogCanvas() => UiKit.Canvas("Dialogs", 10).Transform;

    /// <summary>The services' music player, stopped, with both sources at a low volume so a start shows.</summary>
    public static MusicManager Music()
    {
        var m = MusicManager.instance!;
        Quiet(m.audioSourceBG);
        Quiet(m.audioSourceSave);
        return m;
    }

    static void Quiet(AudioSource s)
    {
        s.Stop();
        s.Volume = 0.2f;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
