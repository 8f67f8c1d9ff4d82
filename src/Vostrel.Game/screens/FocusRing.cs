using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// The ring around what the keys would press. It follows its target through the pop of a dialog and is gone as
/// soon as the pointer is used again.
/// </summary>
public class FocusRing : Component
{
    public UIImage ring = null!;
    UIRect rect = null!;
    Component? shownFor;

    protected override void OnCreate() => UIFocus.Allowed ??= KeysMoveFocus;

    // in a game with nothing open the keys play the pieces; while one is watched they drive the viewer
    static bool KeysMoveFocus() =>
        (!Alive(Manager.instance) || Data.idPopup != PopupId.None || Data.isGameOver) && !GameSession.Current.IsWatching;

    protected override void OnFrame()
    {
        var target = UIFocus.Focused;
        if (target == null)
        {
            if (ring.Enabled) ring.Enabled = false;
            shownFor = null;
            return;
        }
        var targetRect = target.Object.GetComponent<UIRect>()!;
        var m = targetRect.ToCanvas();
        var size = targetRect.EffectiveSize;
        var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var shown = size * scale;
        int w = (int)MathF.Round(shown.X) + 2 * Art.FocusRingMargin, h = (int)MathF.Round(shown.Y) + 2 * Art.FocusRingMargin;
        // a new picture only for a new size: the pop's few frames of growth reuse the last one, stretched
        if (target != shownFor)
        {
            shownFor = target;
            ring.Sprite = GameArt.FocusRing(w, h);
        }
        rect.AnchoredPosition = Vector2.Transform(Vector2.Zero, m);
        rect.Size = new Vector2(w, h);
        ring.Enabled = true;
    }

    /// <summary>Builds the ring on a canvas above every dialog.</summary>
    public static FocusRing Create()
    {
        var canvas = UiKit.Canvas("FocusCanvas", 100);
        var image = UiKit.Image("FocusRing", canvas.Transform, GameArt.White, ScreenKit.Centre, Vector2.Zero, new Vector2(10, 10));
        image.RaycastTarget = false;
        image.Enabled = false;
        var ring = canvas.AddComponent<FocusRing>();
        ring.ring = image;
        ring.rect = image.Object.GetComponent<UIRect>()!;
        return ring;
    }
}
