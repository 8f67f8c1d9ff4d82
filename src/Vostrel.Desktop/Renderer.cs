using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vostrel.Platform;
using Color = Vostrel.Platform.Color;
using RColor = Raylib_cs.Color;
using Transform = Vostrel.Platform.Transform;

namespace Vostrel.Desktop;

/// <summary>
/// Turns the draw model into draw calls, in framebuffer pixels: the world back to front through the main
/// camera, then each UI canvas depth-first in child order. Straight alpha throughout.
/// The same walk can instead stamp the frame: a hash of every draw it would make, so the host redraws
/// only when the picture changed (whatever changed it: a tween, an animation, input, a text, a scene).
/// </summary>
sealed class Renderer
{
    /// <summary>What shows when the scene has no camera yet.</summary>
    static readonly RColor noCamera = new(14, 20, 48, 255);
    const float Degrees = 180f / MathF.PI;

    readonly TextureStore textures;
    readonly TextDrawer text;

    bool stamping;
    ulong stamp;
    RenderTexture2D target;
    bool toTarget;

    public Renderer(TextureStore textures, TextDrawer text)
    {
        this.textures = textures;
        this.text = text;
        text.RestoreTarget = RestoreTarget;
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw() => Walk();

    /// <summary>Draws one frame into <paramref name="into"/> (of the screen's size), inside its texture mode.</summary>
    public void Draw(RenderTexture2D into)
    {
        target = into;
        toTarget = true;
        try
        {
            Raylib.BeginTextureMode(into);
            Walk();
            Raylib.EndTextureMode();
        }
        finally
        {
            toTarget = false;
        }
    }

    /// <summary>A hash of everything the frame would draw, worked out without drawing; allocates nothing.</summary>
    public ulong Stamp()
    {
        stamping = true;
        stamp = 0xCBF29CE484222325;
        try
        {
            Mix(Screen.Width);
            Mix(Screen.Height);
            Walk();
        }
        finally
        {
            stamping = false;
        }
        return stamp;
    }

    void Mix(ulong v) => stamp = BitOperations.RotateLeft((stamp ^ v) * 0x9E3779B97F4A7C15, 29);
    void Mix(int v) => Mix((ulong)(uint)v);
    void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    void Mix(object o) => Mix(RuntimeHelpers.GetHashCode(o));
    void Mix(RColor c) => Mix(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    void Mix(Rectangle r) { Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height); }
    void Mix(Vector2 v) { Mix(v.X); Mix(v.Y); }

    void RestoreTarget()
    {
        if (toTarget) Raylib.BeginTextureMode(target);
        UsePixelSpace();
    }

    void Walk()
    {
        var cam = Camera.Main;
        var live = cam != null && cam.IsAlive && cam.Enabled && cam.Object.ActiveInHierarchy;
        var background = live ? ToRaylib(cam!.Background.WithAlpha(1f)) : noCamera;
        if (stamping) Mix(background);
        else
        {
            Raylib.ClearBackground(background);
            UsePixelSpace();
        }
        if (live) DrawWorld(cam!);
        var canvases = UIOrder.Canvases();
        for (int i = 0; i < canvases.Count; i++) DrawTree(canvases[i].Transform, root: true);
    }

    /// <summary>Undoes the library's own HiDPI scaling: one unit is one framebuffer pixel, origin top-left.</summary>
    public static void UsePixelSpace()
    {
        int w = Screen.Width, h = Screen.Height;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // ---- world ----------------------------------------------------------

    void DrawWorld(Camera cam)
    {
        if (cam.OrthographicSize <= 0) return;
        var ppu = Screen.Height / (2f * cam.OrthographicSize);
        var items = DrawModel.PrepareWorld();
        var masks = DrawModel.PrepareMasks();
        for (int i = 0; i < items.Count; i++)
        {
            switch (items[i])
            {
                case SpriteRenderer s:
                    DrawSprite(s, cam, ppu, masks);
                    break;
                case WorldText t:
                    DrawWorldText(t, cam, ppu);
                    break;
            }
        }
    }

    void DrawSprite(SpriteRenderer r, Camera cam, float ppu, IReadOnlyList<SpriteMask> masks)
    {
        var sprite = r.Sprite;
        if (sprite == null || r.Color.A <= 0) return;
        if (r.VisibleInsideMask && masks.Count == 0) return;
        var t = r.Transform;
        var scale = t.LossyScale;
        var size = r.DrawSize;
        var w = size.X * scale.X * ppu;
        var h = size.Y * scale.Y * ppu;
        if (w == 0 || h == 0) return;
        var at = cam.WorldToScreen(t.Position);
        var flipX = w < 0;
        var flipY = h < 0;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var dest = new Rectangle(at.X, at.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        // counter-clockwise in the world is clockwise on a y-down screen
        var rotation = -t.Rotation;
        var tint = ToRaylib(r.Color);
        if (stamping)
        {
            Mix(sprite);
            Mix(dest);
            Mix(rotation);
            Mix(tint);
            Mix((flipX ? 1 : 0) | (flipY ? 2 : 0) | (r.VisibleInsideMask ? 4 : 0));
            if (!r.VisibleInsideMask) return;
            for (int m = 0; m < masks.Count; m++) BeginMask(masks[m], cam, ppu);
            return;
        }
        var tex = textures.Get(sprite);
        // a negative scale mirrors the picture
        var source = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        if (!r.VisibleInsideMask)
        {
            Raylib.DrawTexturePro(tex, source, dest, origin, rotation, tint);
            return;
        }
        for (int m = 0; m < masks.Count; m++)
        {
            if (!BeginMask(masks[m], cam, ppu)) continue;
            Raylib.DrawTexturePro(tex, source, dest, origin, rotation, tint);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Clips to the mask's screen rectangle (masks are axis-aligned); false when it covers nothing.</summary>
    bool BeginMask(SpriteMask mask, Camera cam, float ppu)
    {
        var t = mask.Transform;
        var scale = t.LossyScale;
        var half = new Vector2(MathF.Abs(mask.DrawSize.X * scale.X), MathF.Abs(mask.DrawSize.Y * scale.Y)) * (ppu / 2);
        var c = cam.WorldToScreen(t.Position);
        var x0 = (int)MathF.Round(c.X - half.X);
        var y0 = (int)MathF.Round(c.Y - half.Y);
        var x1 = (int)MathF.Round(c.X + half.X);
        var y1 = (int)MathF.Round(c.Y + half.Y);
        if (stamping)
        {
            Mix(x0 | y0 << 16);
            Mix(x1 | y1 << 16);
            return false;
        }
        if (x1 <= x0 || y1 <= y0) return false;
        // the library's own scissor call scales by the HiDPI factor; this one stays in framebuffer pixels
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, Screen.Height - y1, x1 - x0, y1 - y0);
        return true;
    }

    void DrawWorldText(WorldText wt, Camera cam, float ppu)
    {
        if (wt.Text.Length == 0) return;
        var buffer = text.Prepare(wt.NativeCache, wt.Text, wt.Version);
        wt.NativeCache = buffer;
        var t = wt.Transform;
        var s = MathF.Abs(t.LossyScale.Y) * ppu;
        var at = cam.WorldToScreen(t.Position);
        if (stamping)
        {
            StampText(wt, wt.Version, at, wt.Size * s, wt.Align, -t.Rotation, ToRaylib(wt.Color), wt.Outline * s, ToRaylib(wt.OutlineColor));
            return;
        }
        text.Draw(buffer, wt, at, wt.Size * s, wt.Align, -t.Rotation,
            ToRaylib(wt.Color), wt.Outline * s, ToRaylib(wt.OutlineColor));
    }

    // ---- UI -------------------------------------------------------------

    void DrawTree(Transform t, bool root)
    {
        var o = t.Object;
        if (!o.ActiveSelf || !o.IsAlive) return;
        // a nested canvas is drawn in its own turn
        if (!root && o.GetComponent<Canvas>() != null) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            var image = o.GetComponent<UIImage>();
            if (image != null && image.Enabled) DrawImage(image, rect);
            var label = o.GetComponent<UIText>();
            if (label != null && label.Enabled) DrawLabel(label, rect);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), root: false);
        var field = o.GetComponent<UITextField>();
        if (field != null && field.CaretVisible) DrawCaret(field);
    }

    /// <summary>A thin bar in the text's colour just after the character before the caret.</summary>
    void DrawCaret(UITextField field)
    {
        var label = field.TextComponent;
        var rect = label?.Object.GetComponent<UIRect>();
        if (label == null || rect == null || !label.Object.ActiveInHierarchy) return;
        var m = rect.ToCanvas();
        var f = new ScreenFrame(m);
        var height = label.FontSize * f.ScaleY;
        float full = 0, before = 0;
        if (label.Text.Length > 0)
        {
            var buffer = text.Prepare(label.NativeCache, label.Text, label.Version);
            label.NativeCache = buffer;
            var caret = Math.Min(field.Caret, label.Text.Length);
            full = buffer.Widths[0] * height;
            before = text.PrefixWidth(buffer, System.Text.Encoding.UTF8.GetByteCount(label.Text.AsSpan(0, caret))) * height;
        }
        var half = rect.EffectiveSize.X / 2;
        var x = label.Align switch { TextAlign.Left => -half, TextAlign.Right => half, _ => 0f };
        var at = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(x, 0), m));
        var across = label.Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        var left = at.X - across * full + before;
        var w = MathF.Max(2f, height * 0.07f);
        var bar = new Rectangle(left + w * 0.5f, at.Y - height * 0.42f, w, height * 0.84f);
        var colour = ToRaylib(label.Color);
        if (stamping)
        {
            // the blink changes the picture, so a frame with the caret is never taken for one without
            Mix(bar);
            Mix(colour);
            return;
        }
        Raylib.DrawRectanglePro(bar, Vector2.Zero, 0f, colour);
    }

    /// <summary>An element's frame on screen: pixels per canvas unit along its axes and its clockwise turn.</summary>
    readonly struct ScreenFrame
    {
        public readonly float ScaleX, ScaleY, Rotation;
        public readonly bool Mirrored;

        public ScreenFrame(in Matrix3x2 m)
        {
            var s = Canvas.ScaleFactor;
            ScaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * s;
            ScaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * s;
            // canvas y is up, screen y is down: the turn reverses
            Rotation = -MathF.Atan2(m.M12, m.M11) * Degrees;
            Mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        }
    }

    void DrawImage(UIImage image, UIRect rect)
    {
        if (image.Color.A <= 0) return;
        var m = rect.ToCanvas();
        var f = new ScreenFrame(m);
        var size = rect.EffectiveSize;
        var w = size.X * f.ScaleX;
        var h = size.Y * f.ScaleY;
        if (w <= 0 || h <= 0) return;
        var at = Canvas.CanvasToScreen(m.Translation);
        var dest = new Rectangle(at.X, at.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        var tint = ToRaylib(image.Color);
        if (stamping)
        {
            if (image.Sprite != null) Mix(image.Sprite);
            Mix(dest);
            Mix(f.Rotation);
            Mix(tint);
            Mix(f.Mirrored ? 1 : 0);
            return;
        }
        if (image.Sprite == null)
        {
            Raylib.DrawRectanglePro(dest, origin, f.Rotation, tint);
            return;
        }
        var tex = textures.Get(image.Sprite);
        // a mirrored frame is a vertical flip turned half way round
        var source = new Rectangle(0, 0, tex.Width, f.Mirrored ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, source, dest, origin, f.Rotation, tint);
    }

    void DrawLabel(UIText label, UIRect rect)
    {
        if (label.Text.Length == 0) return;
        var buffer = text.Prepare(label.NativeCache, label.Text, label.Version);
        label.NativeCache = buffer;
        var m = rect.ToCanvas();
        var f = new ScreenFrame(m);
        var half = rect.EffectiveSize.X / 2;
        var x = label.Align switch { TextAlign.Left => -half, TextAlign.Right => half, _ => 0f };
        var at = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(x, 0), m));
        if (stamping)
        {
            StampText(label, label.Version, at, label.FontSize * f.ScaleY, label.Align, f.Rotation,
                ToRaylib(label.Color), label.Outline * f.ScaleY, ToRaylib(label.OutlineColor));
            return;
        }
        text.Draw(buffer, label, at, label.FontSize * f.ScaleY, label.Align, f.Rotation,
            ToRaylib(label.Color), label.Outline * f.ScaleY, ToRaylib(label.OutlineColor));
    }

    void StampText(object owner, int version, Vector2 at, float height, TextAlign align, float rotation, RColor color, float outline, RColor outlineColor)
    {
        Mix(owner);
        Mix(version);
        Mix(at);
        Mix(height);
        Mix((int)align);
        Mix(rotation);
        Mix(color);
        Mix(outline);
        Mix(outlineColor);
    }

    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
