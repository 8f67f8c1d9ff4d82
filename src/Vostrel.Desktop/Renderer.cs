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
    RenderTexture2D target;
    bool toTarget;

    // What each draw of the stamped frame was (its hash and screen box), for this frame and for the one the scene
    // texture holds: the area to redraw is where draws differ.
    ulong item, frameHeader, shownHeader;
    ItemList current = new(), shown = new();
    bool hasShown;
    // the part of the target being redrawn (framebuffer pixels, top-left origin); empty: all of it
    int clipX0, clipY0, clipX1, clipY1;
    bool clipped;

    sealed class ItemList
    {
        public ulong[] Hashes = new ulong[256];
        public Box[] Boxes = new Box[256];
        public int Count;

        public void Add(ulong hash, Box box)
        {
            if (Count == Hashes.Length)
            {
                Array.Resize(ref Hashes, Count * 2);
                Array.Resize(ref Boxes, Count * 2);
            }
            Hashes[Count] = hash;
            Boxes[Count++] = box;
        }
    }

    /// <summary>A screen rectangle in pixels, top-left origin.</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public Box Union(Box o) => IsEmpty ? o : o.IsEmpty ? this
            : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public float Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

        /// <summary>Covers a rectangle of size <paramref name="w"/> × <paramref name="h"/> centred on <paramref name="c"/>, turned any way.</summary>
        public static Box Around(Vector2 c, float w, float h, float rotation)
        {
            if (rotation % 360f == 0) return new(c.X - w / 2, c.Y - h / 2, c.X + w / 2, c.Y + h / 2);
            var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
            float hx = (w * MathF.Abs(cos) + h * MathF.Abs(sin)) / 2, hy = (w * MathF.Abs(sin) + h * MathF.Abs(cos)) / 2;
            return new(c.X - hx, c.Y - hy, c.X + hx, c.Y + hy);
        }
    }

    public Renderer(TextureStore textures, TextDrawer text)
    {
        this.textures = textures;
        this.text = text;
        text.RestoreTarget = RestoreTarget;
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw() => Walk();

    /// <summary>
    /// Draws one frame into <paramref name="into"/> (of the screen's size), inside its texture mode: only where it
    /// differs from what the texture holds when <paramref name="onlyChanged"/> and the last <see cref="Stamp"/> can
    /// tell (the rest of the texture is left as it was). Then the texture holds the stamped frame.
    /// </summary>
    public void Draw(RenderTexture2D into, bool onlyChanged)
    {
        target = into;
        toTarget = true;
        clipped = false;
        LastDrawWasPartial = onlyChanged && FindChanges();
        try
        {
            // what changed lies off the screen: nothing to draw
            if (LastDrawWasPartial && regionCount == 0) return;
            Raylib.BeginTextureMode(into);
            // each changed region on its own: two small changes far apart do not redraw all that lies between
            for (int k = 0; k < (LastDrawWasPartial ? regionCount : 1); k++)
            {
                if (LastDrawWasPartial) ClipTo(regions[k]);
                ApplyClip();
                Walk();
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
        }
        finally
        {
            toTarget = false;
            clipped = false;
            Shown();
        }
    }

    /// <summary>The stamped frame is what the target holds now.</summary>
    void Shown()
    {
        (shown, current) = (current, shown);
        shownHeader = frameHeader;
        hasShown = true;
    }

    /// <summary>Whether the last draw of the target covered only part of it (the changed regions).</summary>
    public bool LastDrawWasPartial { get; private set; }

    /// <summary>How many separate regions the last partial draw covered.</summary>
    public int LastRegionCount => LastDrawWasPartial ? regionCount : 1;

    const int MaxRegions = 4;
    // regions of the target to redraw, in framebuffer pixels, none overlapping another
    readonly Box[] regions = new Box[MaxRegions];
    int regionCount;

    /// <summary>
    /// Fills <see cref="regions"/> with where the stamped frame differs from the shown one; false: everything
    /// (nothing shown yet, or the screen itself changed). The two frames' draws are lined up in order, so a draw
    /// that comes or goes leaves those after it matched; what cannot be matched is redrawn where it was and is.
    /// </summary>
    bool FindChanges()
    {
        regionCount = 0;
        if (!hasShown || frameHeader != shownHeader) return false;
        int i = 0, j = 0;
        while (i < current.Count || j < shown.Count)
        {
            if (i < current.Count && j < shown.Count && current.Hashes[i] == shown.Hashes[j])
            {
                i++;
                j++;
                continue;
            }
            var (a, b) = NextMatch(i, j);
            for (int k = 0; k < a; k++) AddRegion(current.Boxes[i + k]);
            for (int k = 0; k < b; k++) AddRegion(shown.Boxes[j + k]);
            i += a;
            j += b;
        }
        return true;
    }

    const int MatchWindow = 24;

    /// <summary>
    /// The fewest draws to pass over, in the stamped frame (a) and the shown one (b), before the two agree again;
    /// past <see cref="MatchWindow"/>, all the rest of both.
    /// </summary>
    (int A, int B) NextMatch(int i, int j)
    {
        int restA = current.Count - i, restB = shown.Count - j;
        for (int d = 1; d <= 2 * MatchWindow; d++)
            for (int a = Math.Max(0, d - MatchWindow); a <= Math.Min(d, MatchWindow); a++)
            {
                var b = d - a;
                if (a < restA && b < restB && current.Hashes[i + a] == shown.Hashes[j + b]) return (a, b);
            }
        return (restA, restB);
    }

    /// <summary>Adds a changed box, in whole pixels with a margin for filtering, merging it with the regions it touches.</summary>
    void AddRegion(Box box)
    {
        // a pixel or two round it: filtering reaches that far
        var r = new Box(MathF.Max(0, MathF.Floor(box.X0) - 2), MathF.Max(0, MathF.Floor(box.Y0) - 2),
            MathF.Min(Screen.Width, MathF.Ceiling(box.X1) + 2), MathF.Min(Screen.Height, MathF.Ceiling(box.Y1) + 2));
        if (r.IsEmpty) return;
        // joined with those it overlaps: no pixel is drawn twice
        for (int k = 0; k < regionCount; k++)
        {
            if (!r.Overlaps(regions[k])) continue;
            r = r.Union(regions[k]);
            regions[k] = regions[--regionCount];
            k = -1;
        }
        if (regionCount == MaxRegions)
        {
            // too many: the new one joins the region it grows least
            int best = 0;
            var bestGrowth = float.MaxValue;
            for (int k = 0; k < regionCount; k++)
            {
                var growth = regions[k].Union(r).Area - regions[k].Area;
                if (growth < bestGrowth) (best, bestGrowth) = (k, growth);
            }
            r = r.Union(regions[best]);
            regions[best] = regions[--regionCount];
            AddRegion(r);
            return;
        }
        regions[regionCount++] = r;
    }

    void ClipTo(Box r)
    {
        clipX0 = (int)r.X0;
        clipY0 = (int)r.Y0;
        clipX1 = (int)r.X1;
        clipY1 = (int)r.Y1;
        clipped = true;
    }

    void ApplyClip()
    {
        if (!clipped) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clipX0, Screen.Height - clipY1, clipX1 - clipX0, clipY1 - clipY0);
    }

    /// <summary>A hash of everything the frame would draw, worked out without drawing; allocates nothing.</summary>
    public ulong Stamp()
    {
        stamping = true;
        current.Count = 0;
        item = Seed;
        try
        {
            Walk();
            frameHeader = Mix(Seed, (ulong)Screen.Width << 32 | (uint)Screen.Height);
            frameHeader = Mix(frameHeader, background);
        }
        finally
        {
            stamping = false;
        }
        var total = frameHeader;
        for (int i = 0; i < current.Count; i++) total = Mix(total, current.Hashes[i]);
        return total;
    }

    const ulong Seed = 0xCBF29CE484222325;
    uint background;

    static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft((h ^ v) * 0x9E3779B97F4A7C15, 29);

    /// <summary>Ends the stamp of one draw: its hash and where on screen it can reach.</summary>
    void EndItem(Box box)
    {
        current.Add(item, box);
        item = Seed;
    }

    void Mix(ulong v) => item = Mix(item, v);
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
        ApplyClip();
    }

    void Walk()
    {
        var cam = Camera.Main;
        var live = cam != null && cam.IsAlive && cam.Enabled && cam.Object.ActiveInHierarchy;
        var background = live ? ToRaylib(cam!.Background.WithAlpha(1f)) : noCamera;
        if (stamping) this.background = (uint)(background.R | background.G << 8 | background.B << 16 | background.A << 24);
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
            if (r.VisibleInsideMask)
                for (int m = 0; m < masks.Count; m++) BeginMask(masks[m], cam, ppu);
            EndItem(Box.Around(at, w, h, rotation));
            return;
        }
        // the pixels it needs at its laid-out size: scale animations come and go, a texture stays
        var tex = textures.Get(sprite, MathF.Max(MathF.Abs(size.X) * ppu / sprite.Width, MathF.Abs(size.Y) * ppu / sprite.Height));
        // a negative scale mirrors the picture
        if (!r.VisibleInsideMask)
        {
            DrawPicture(sprite, tex, flipX, flipY, dest, origin, rotation, tint);
            return;
        }
        for (int m = 0; m < masks.Count; m++)
        {
            if (!BeginMask(masks[m], cam, ppu)) continue;
            DrawPicture(sprite, tex, flipX, flipY, dest, origin, rotation, tint);
            EndMask();
        }
    }

    /// <summary>
    /// Draws the sprite's texture into <paramref name="dest"/>, turned about <paramref name="origin"/>; a sliced
    /// picture as its two ends at their own scale with the strip between them stretched across the rest.
    /// </summary>
    static void DrawPicture(Sprite sprite, Texture2D tex, bool flipX, bool flipY, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        float th = flipY ? -tex.Height : tex.Height;
        if (sprite.Slices is not { } s)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, th), dest, origin, rotation, tint);
            return;
        }
        // texture pixels per picture pixel (the texture may be the picture shrunk), screen pixels per picture pixel
        var k = tex.Width / (float)sprite.ImageWidth;
        var scale = dest.Width / sprite.Width;
        float left = s.Left * scale, right = s.Right * scale;
        var pieces = (stackalloc (float SourceX, float SourceWidth, float At, float Width)[]
        {
            (0, s.Left, 0, left),
            (s.Left, s.Strip, left, dest.Width - left - right),
            (s.Left + s.Strip, s.Right, dest.Width - right, right),
        });
        foreach (var p in pieces)
        {
            if (p.Width <= 0) continue;
            // mirrored, each piece is flipped and the ends change sides
            var at = flipX ? dest.Width - p.At - p.Width : p.At;
            var source = new Rectangle(p.SourceX * k, 0, (flipX ? -p.SourceWidth : p.SourceWidth) * k, th);
            Raylib.DrawTexturePro(tex, source, new Rectangle(dest.X, dest.Y, p.Width, dest.Height), origin - new Vector2(at, 0), rotation, tint);
        }
    }

    /// <summary>Back to the clip of the redraw (or none) after a masked draw.</summary>
    void EndMask()
    {
        Rlgl.DrawRenderBatchActive();
        if (clipped) ApplyClip();
        else Rlgl.DisableScissorTest();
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
        // inside the redrawn area only
        if (clipped)
        {
            x0 = Math.Max(x0, clipX0);
            y0 = Math.Max(y0, clipY0);
            x1 = Math.Min(x1, clipX1);
            y1 = Math.Min(y1, clipY1);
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
            StampText(wt, buffer, at, wt.Size * s, wt.Align, -t.Rotation, ToRaylib(wt.Color), wt.Outline * s, ToRaylib(wt.OutlineColor));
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
            // the caret follows a name drawn smaller to fit its box
            height = FittedHeight(label, rect, f, buffer);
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
            EndItem(new Box(bar.X, bar.Y, bar.X + bar.Width, bar.Y + bar.Height));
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
            EndItem(Box.Around(at, w, h, f.Rotation));
            return;
        }
        if (image.Sprite == null)
        {
            Raylib.DrawRectanglePro(dest, origin, f.Rotation, tint);
            return;
        }
        var laidOut = rect.EffectiveSize * Canvas.ScaleFactor;
        var tex = textures.Get(image.Sprite, MathF.Max(laidOut.X / image.Sprite.Width, laidOut.Y / image.Sprite.Height));
        // a mirrored frame is a vertical flip turned half way round
        DrawPicture(image.Sprite, tex, false, f.Mirrored, dest, origin, f.Rotation, tint);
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
        var height = FittedHeight(label, rect, f, buffer);
        height = Wrapped(label, rect, f, ref buffer, height);
        // shrunk to its floor and still too wide: the line's end gives way to an ellipsis
        if (label.FitWidth && label.FitFloor > 0 && height > 0)
            label.NativeCache = buffer = text.Fit(buffer, label.Text, label.Version, rect.EffectiveSize.X * f.ScaleX / height);
        if (stamping)
        {
            StampText(label, buffer, at, height, label.Align, f.Rotation,
                ToRaylib(label.Color), label.Outline * f.ScaleY, ToRaylib(label.OutlineColor));
            return;
        }
        text.Draw(buffer, label, at, height, label.Align, f.Rotation,
            ToRaylib(label.Color), label.Outline * f.ScaleY, ToRaylib(label.OutlineColor));
    }

    /// <summary>
    /// The box a label's text covers as it is drawn now (fitted, cut), in canvas units; null for an empty or
    /// turned text. For tests that check a text stays on what it stands on.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? LabelBox(UIText label)
    {
        var rect = label.Object.GetComponent<UIRect>();
        if (rect == null || label.Text.Length == 0) return null;
        var buffer = text.Prepare(label.NativeCache, label.Text, label.Version);
        label.NativeCache = buffer;
        var m = rect.ToCanvas();
        var f = new ScreenFrame(m);
        if (f.Rotation % 360f != 0) return null;
        var half = rect.EffectiveSize.X / 2;
        var x = label.Align switch { TextAlign.Left => -half, TextAlign.Right => half, _ => 0f };
        var height = FittedHeight(label, rect, f, buffer);
        height = Wrapped(label, rect, f, ref buffer, height);
        if (label.FitWidth && label.FitFloor > 0 && height > 0)
            label.NativeCache = buffer = text.Fit(buffer, label.Text, label.Version, rect.EffectiveSize.X * f.ScaleX / height);
        var at = Vector2.Transform(new Vector2(x, 0), m);
        var s = Canvas.ScaleFactor;
        float w = buffer.MaxWidth * height / s, h = buffer.Lines * height / s;
        var across = label.Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        var x0 = at.X - across * w;
        return (new Vector2(x0, at.Y - h / 2), new Vector2(x0 + w, at.Y + h / 2));
    }

    /// <summary>Below this share of its size a line that may wrap breaks in two.</summary>
    const float WrapBelow = 0.8f;
    /// <summary>The two lines of a wrapped text together are at most this many times its size tall.</summary>
    const float TwoLinesTall = 1.7f;

    /// <summary>
    /// A text that may take two lines and would shrink below <see cref="WrapBelow"/> on one is broken in two when the
    /// two lines can be drawn larger than the one; the line height to draw at.
    /// </summary>
    float Wrapped(UIText label, UIRect rect, ScreenFrame f, ref TextDrawer.Buffer buffer, float height)
    {
        if (label.MaxLines < 2 || !label.FitWidth) return height;
        var full = label.FontSize * f.ScaleY;
        if (!buffer.IsWrapped)
        {
            if (buffer.WrapTried || buffer.Lines != 1 || height >= full * WrapBelow) return height;
            if (text.Wrap(buffer, label.Text, label.Version) is not { } two) return height;
            label.NativeCache = buffer = two;
        }
        var room = rect.EffectiveSize.X * f.ScaleX;
        var twoHeight = MathF.Min(full * TwoLinesTall / 2, room / MathF.Max(buffer.FullWidth, 1e-3f));
        // weighed against the one line it was broken from, not against its own two lines fitted as one
        var oneHeight = MathF.Min(full, room / MathF.Max(buffer.OneLineWidth, 1e-3f));
        if (oneHeight < full * WrapBelow && twoHeight > oneHeight * 1.05f) return twoHeight;
        // no better on two lines: back to one, and not tried again until the text changes
        buffer.Version = int.MinValue;
        label.NativeCache = buffer = text.Prepare(buffer, label.Text, label.Version);
        buffer.WrapTried = true;
        return FittedHeight(label, rect, f, buffer);
    }

    /// <summary>
    /// The text's line height on screen; a fitting text wider than its box is drawn smaller until it fits, or down to
    /// its floor.
    /// </summary>
    static float FittedHeight(UIText label, UIRect rect, ScreenFrame f, TextDrawer.Buffer buffer)
    {
        var height = label.FontSize * f.ScaleY;
        var room = rect.EffectiveSize.X * f.ScaleX;
        var width = buffer.FullWidth;
        if (label.FitWidth && width * height > room && width > 0) height = MathF.Max(room / width, height * label.FitFloor);
        return height;
    }

    void StampText(object owner, TextDrawer.Buffer b, Vector2 at, float height, TextAlign align, float rotation, RColor color, float outline, RColor outlineColor)
    {
        Mix(owner);
        Mix(b.Shape);
        Mix(at);
        Mix(height);
        Mix((int)align);
        Mix(rotation);
        Mix(color);
        Mix(outline);
        Mix(outlineColor);
        // glyphs reach a little past their line and their advance; the outline further
        var pad = MathF.Max(outline, 0) + height * 0.3f;
        var w = b.MaxWidth * height;
        var h = b.Lines * height;
        var across = align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        if (rotation % 360f == 0)
        {
            var x0 = at.X - across * w;
            EndItem(new Box(x0 - pad, at.Y - h / 2 - pad, x0 + w + pad, at.Y + h / 2 + pad));
            return;
        }
        var r = w + h + 2 * pad;
        EndItem(new Box(at.X - r, at.Y - r, at.X + r, at.Y + r));
    }

    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
