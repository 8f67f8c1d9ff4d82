using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>
/// A small game scene with only what the screens need: a camera, the three canvases, the four screens and a
/// dormant controller holding the black overlay. Ticks of the count-ups are read from the host's sound record.
/// </summary>
public sealed class ScreensScene : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>The count-up ticks played so far (one screen counts at a time in these tests).</summary>
    public List<SoundRecord> Ticks => Host.Sounds.Where(static s => s.Name == "score").ToList();

    public GamePlayUI Display => GamePlayUI.instance!;
    public ScoreAndEffect Popups => ScoreAndEffect.instance!;
    public GameOver Over => GameOver.instance!;
    public HighScore High => HighScore.instance!;
    public Transform Dialogs { get; private set; } = null!;

    public ScreensScene(TypeGame mode = TypeGame.Classic8)
    {
        Host = new HeadlessHost(new HostOptions
        {
            ResetStatics = GameApp.ResetStatics,
            Boot = () =>
            {
                Engine.RegisterScene(GameApp.GamePlayScene, Build);
                Engine.RegisterScene(GameApp.MenuScene, () => { });
            },
        });
        Data.LINK_RATE = AdsScript.Store;
        Data.InitStatic();
        Data.idTypeGame = mode;
        Data.Init();
        Engine.LoadScene(GameApp.GamePlayScene);
    }

    void Build()
    {
        Services.Ensure();
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0.45f, -10);
        camera.AddComponent<Camera>().OrthographicSize = 6.4f;

        var canvas = UiKit.Canvas("Canvas", 0);
        Dialogs = UiKit.Canvas("Dialogs", 10).Transform;
        var fade = UiKit.Canvas("Fade", 20);

        // The controller's own hooks stay asleep: these tests only borrow its black overlay.
        var controller = new SceneObject("Manager");
        controller.SetActive(false);
        var manager = controller.AddComponent<Manager>();
        Manager.instance = manager;
        manager.blackOut = UiKit.Overlay("BlackOut", fade.Transform, Color.TransparentBlack, raycast: false);
        manager.blackOut.Object.SetActive(false);

        GamePlayUI.Create(canvas.Transform);
        ScoreAndEffect.Create();
        GameOver.Create(Dialogs);
        HighScore.Create(Dialogs);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Taps the centre of a UI element as a finger would.</summary>
    public void Tap(SceneObject element)
    {
        var centre = Vector2.Transform(Vector2.Zero, element.GetComponent<UIRect>()!.ToCanvas());
        Host.Tap(Host.CanvasToScreen(centre));
    }

    /// <summary>The first object of that name in the tree below <paramref name="root"/>.</summary>
    public static SceneObject Find(Component root, string name) =>
        TryFind(root.Transform, name) ?? throw new InvalidOperationException($"No object named \"{name}\" under {root.Object.Name}.");

    static SceneObject? TryFind(Transform t, string name)
    {
        if (t.Object.Name == name) return t.Object;
        foreach (var child in t.Children)
        {
            var found = TryFind(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public void Dispose() => Host.Dispose();
}
