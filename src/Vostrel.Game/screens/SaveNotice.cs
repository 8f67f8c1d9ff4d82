using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>
/// Tells the player once a run that progress is not being kept (the data folder does not take files). The game
/// plays on either way; without this the best scores would quietly vanish at the next start.
/// </summary>
public class SaveNotice : Component
{
    public const string MESSAGE = "Progress cannot be saved on this computer";
    /// <summary>How long the notice stays before it fades.</summary>
    public const float SHOW_TIME = 4f;

    public static SaveNotice? instance;

    static SaveNotice() => Statics.OnReset(ResetStatics);

    /// <summary>The notice has been shown in this run of the app.</summary>
    public static bool isShown;

    public UIImage plate = null!;

    const float MenuY = 290f, GameY = 86f;
    public UIText text = null!;

    static void ResetStatics()
    {
        instance = null;
        isShown = false;
    }

    protected override void OnCreate()
    {
        if (!ScreenKit.Register(ref instance, this)) return;
    }

    protected override void OnFrame()
    {
        if (isShown || AppFiles.CanSave) return;
        isShown = true;
        Log.Warning("Progress cannot be saved: the player has been told.");
        // in the menu, between the mode buttons and the bottom band; in a game, between the tray and the bottom edge
        var y = Engine.ActiveScene == GameApp.MenuScene ? MenuY : GameY;
        plate.Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, y);
        plate.Object.SetActive(true);
        Tweens.DelayedCall(SHOW_TIME, () => plate.Object.SetActive(false), unscaled: true, owner: Object);
    }

    /// <summary>Builds the notice on a canvas of its own, kept across scenes and drawn over everything.</summary>
    public static SaveNotice Create()
    {
        var canvas = UiKit.Canvas("SaveNotice", 40);
        canvas.KeepOnLoad();
        var notice = canvas.AddComponent<SaveNotice>();
        var size = new Vector2(620, 52);
        notice.plate = UiKit.Image("Plate", canvas.Transform, GameArt.Pill((int)size.X, (int)size.Y, ScreenKit.Slate),
            new Vector2(0.5f, 0f), new Vector2(0, GameY), size);
        notice.text = UiKit.Text("Text", notice.plate.Transform, MESSAGE, 24, ScreenKit.Centre, Vector2.Zero, ScreenKit.Ink);
        notice.text.OutlineColor = ScreenKit.Shadow;
        notice.text.Outline = 2;
        ScreenKit.Widen(notice.text, size.X - 40);
        notice.plate.Object.SetActive(false);
        return notice;
    }
}
