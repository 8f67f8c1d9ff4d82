using System.Numerics;
using System.Text;
using Raylib_cs;
using Vostrel.Platform;
using Vostrel.Game.Language;
using RColor = Raylib_cs.Color;
using Component = Vostrel.Platform.Component;

namespace Vostrel.Desktop;

/// <summary>
/// Draws text with one bold sans-serif font loaded large and scaled down. Each text keeps its UTF-8 bytes
/// in a <see cref="Buffer"/> rebuilt only when the text's version changes: nothing is allocated per frame.
/// A character the font lacks (a name in another script) is looked for in the system's other fonts, off the
/// frame loop, and joins the font's atlas (bold, and as tall as the font's capitals: <see cref="FallbackGlyphs"/>);
/// until then, or when no font has it, it shows as "?".
/// </summary>
sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled; big enough that large captions stay sharp.</summary>
    public const int BaseSize = 96;
    /// <summary>Room around each glyph in the atlas, as the library leaves it.</summary>
    const int Padding = 4;
    const int Ellipsis = 0x2026;

    static readonly Vector2[] outlineDirections = OutlineDirections();

    Font font;
    readonly bool ownsFont;
    readonly float spacing;

    // the characters in the atlas, those asked of the other fonts (found or not), and the search under way
    readonly HashSet<int> present = new();
    readonly HashSet<int> asked = new();
    readonly List<int> wanted = new();
    FallbackSearch? search;
    /// <summary>Moves when the atlas gains characters: every text is measured and baked again.</summary>
    int generation;

    /// <param name="fontFile">A font to use instead of the system's (development); a damaged one means the built-in font.</param>
    /// <param name="ahead">The glyphs of that font, when <see cref="Ahead"/> started on them before the window opened.</param>
    public TextDrawer(string? fontFile = null, Glyphs? ahead = null)
    {
        var file = ahead != null ? ahead.File : fontFile == null ? FindFontFile() : Checked(fontFile);
        Glyphs? made = null;
        if (file != null)
        {
            made = ahead ?? new Glyphs(file);
            ownsFont = made.TryUpload(out font)
                && Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (!ownsFont)
        {
            if (file != null) Log.Warning($"Could not load the font \"{file}\": text is drawn with the built-in one.");
            else Log.Info("Text is drawn with the built-in font.");
            font = Raylib.GetFontDefault();
            // the built-in font has no spacing of its own
            spacing = 0.1f;
            return;
        }
        var t = font.Texture;
        if (t.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        font.Texture = t;
        for (int i = 0; i < font.GlyphCount; i++) present.Add(font.Glyphs[i].Value);
        mainLine = FallbackGlyphs.MainLine(font.Glyphs, font.GlyphCount, BaseSize, made?.Face);
        // the game's own letters come before the system's other fonts: every letter of its tables, in its bold
        if (FontFace.FromBytes(Letters.ResourceName, Letters.Bytes) is { } own) fallbackFaces.Add(own);
        if (FontFace.FromBytes(Letters.CapsResourceName, Letters.CapsBytes) is { } caps) fallbackFaces.Add(caps);
        Log.Info($"Text is drawn with the font \"{file}\".");
    }

    /// <summary>Whether the atlas holds <paramref name="codepoint"/> now.</summary>
    public bool Has(int codepoint) => present.Contains(codepoint);

    /// <summary>No search for missing characters is waiting or under way.</summary>
    public bool Settled => search == null && wanted.Count == 0;

    /// <summary>
    /// Finds the font (<paramref name="fontFile"/>, else the system's) and has a worker rasterise its glyphs while
    /// the window opens; null when there is no usable font file.
    /// </summary>
    public static Glyphs? Ahead(string? fontFile)
    {
        var file = fontFile == null ? FindFontFile() : Checked(fontFile);
        if (file == null) return null;
        var glyphs = new Glyphs(file);
        MakeAhead.Queue(glyphs, urgent: true);
        return glyphs;
    }

    /// <summary>A font's glyphs rasterised into one atlas: plain memory work that any thread may do; only the upload needs the window.</summary>
    public sealed class Glyphs : IMakeable
    {
        readonly object gate = new();
        bool made;
        GlyphInfo* glyphs;
        Rectangle* recs;
        Raylib_cs.Image atlas;
        int count, dropped;

        public Glyphs(string file) => File = file;

        public string File { get; }

        /// <summary>The font's tables, once made; null when its file gave none.</summary>
        public FontFace? Face { get; private set; }

        public void Make()
        {
            lock (gate)
            {
                if (made) return;
                made = true;
                byte[] data;
                try
                {
                    data = BoundedFile.ReadAllBytes(File, FontFace.MostBytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return;
                }
                // only what the font has: the rest is found in other fonts
                var face = Face = FontFace.FromBytes(File, data);
                var codepoints = face == null ? Codepoints() : Array.FindAll(Codepoints(), face.Has);
                if (face != null) data = face.Bytes;
                fixed (byte* d = data)
                fixed (int* c = codepoints)
                    glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
                if (glyphs == null) return;
                count = codepoints.Length;
                atlas = FontAtlas.Pack(glyphs, count, BaseSize, Padding, out recs, out dropped);
                // here rather than on the graphics device, where a software driver would hold up the first frame
                Raylib.ImageMipmaps(ref atlas);
                // each glyph keeps its own picture: the atlas is made again when other fonts add characters
            }
        }

        /// <summary>The font on the graphics device (the glyphs made now if no worker has); false when the file gave none.</summary>
        public bool TryUpload(out Font font)
        {
            Make();
            font = default;
            lock (gate)
            {
                if (glyphs == null || recs == null || atlas.Data == null) return false;
                // said here, on the frame loop: the log is not for workers
                if (dropped > 0) Log.Warning($"{dropped} glyphs of the font \"{File}\" are too large to draw.");
                font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = count,
                    GlyphPadding = Padding,
                    Texture = Raylib.LoadTextureFromImage(atlas),
                    Recs = recs,
                    Glyphs = glyphs,
                };
                Raylib.UnloadImage(atlas);
                atlas = default;
                // the font owns them now (freed with it)
                glyphs = null;
                recs = null;
                return true;
            }
        }
    }

    /// <summary>The font file used, or null for the built-in font.</summary>
    public static string? FindFontFile()
    {
        foreach (var path in FontCandidates())
            if (IsUsable(path) && Checked(path) != null) return path;
        return null;
    }

    /// <summary>The path when the file is a font the loader can read; else null, logged.</summary>
    static string? Checked(string path)
    {
        var problem = FontCheck.MainFontProblem(path);
        if (problem == null) return path;
        Log.Warning($"The font \"{path}\" {problem}: using another or the built-in one.");
        return null;
    }

    static IEnumerable<string?> FontCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(fonts, "segoeuib.ttf");
            yield return Path.Combine(fonts, "arialbd.ttf");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
            yield return "/Library/Fonts/Arial Bold.ttf";
            yield break;
        }
        yield return FontConfigMatch("sans:bold");
        // a CJK desktop's sans font may leave Latin to others: the sans font fontconfig takes for English has it
        yield return FontConfigMatch("sans:bold:lang=en");
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";
    }

    static bool IsUsable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    static string? FontConfigMatch(string pattern) => FontFace.FontConfig(1, "-f", "%{file}\\n", pattern) is [var file] ? file : null;

    /// <summary>Latin with its accents, Cyrillic and the ellipsis: the captions and most players' names.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        for (int c = 1024; c <= 1119; c++) list.Add(c);
        list.Add(Ellipsis);
        return list.ToArray();
    }

    static Vector2[] OutlineDirections()
    {
        var d = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }

    /// <summary>A text's native form: NUL-terminated UTF-8 lines and their widths per unit of height.</summary>
    public sealed class Buffer
    {
        public TextDrawer? Owner;
        public int Version = int.MinValue;
        public byte[] Bytes = [];
        public int[] Starts = [];
        public float[] Widths = [];
        public int Lines;
        public float MaxWidth;
        /// <summary>The widest line before any cut.</summary>
        public float FullWidth;
        /// <summary>Moves whenever the bytes or widths change (a new text, new glyphs, a cut): bakes and stamps follow it.</summary>
        public int Shape;
        public int Generation;
        /// <summary>The room (per unit of height) the line was last fitted to, and whether it was cut for it.</summary>
        public float FitRoom = -1;
        public bool IsCut;
        /// <summary>Broken in two lines for its room; tried: whether a break was looked for since the text last changed.</summary>
        public bool IsWrapped, WrapTried;
        /// <summary>A wrapped text's width on one line, per unit of height: what the two lines are weighed against.</summary>
        public float OneLineWidth;

        // the outlined text baked into a texture, and what it was baked with
        public Component? User;
        public RenderTexture2D Baked;
        public bool HasBake;
        public int BakedVersion, BakedHeight, BakedWidthPx, BakedHeightPx;
        public float BakedRatio;
        public TextAlign BakedAlign;
        public RColor BakedFill, BakedOutline;
        public Vector2 BakedAnchor;
    }

    /// <summary>The text's buffer, rebuilt only when its version (or the font) changed.</summary>
    public Buffer Prepare(object? cache, string text, int version)
    {
        var b = cache as Buffer ?? new Buffer();
        if (b.Owner == this && b.Version == version && b.Generation == generation) return b;
        b.Owner = this;
        b.Version = version;
        b.Generation = generation;
        b.Shape++;
        b.FitRoom = -1;
        b.IsCut = false;
        b.IsWrapped = b.WrapTried = false;
        if (ownsFont) AskMissing(text);
        var n = Encoding.UTF8.GetByteCount(text);
        if (b.Bytes.Length < n + 1) b.Bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, b.Bytes);
        b.Bytes[n] = 0;
        var lines = 1;
        for (int i = 0; i < n; i++)
            if (b.Bytes[i] == (byte)'\n') lines++;
        if (b.Starts.Length < lines)
        {
            b.Starts = new int[lines];
            b.Widths = new float[lines];
        }
        b.Lines = lines;
        var line = 0;
        b.Starts[0] = 0;
        for (int i = 0; i < n; i++)
        {
            var c = b.Bytes[i];
            if (c == (byte)'\r') b.Bytes[i] = 0;
            else if (c == (byte)'\n')
            {
                b.Bytes[i] = 0;
                b.Starts[++line] = i + 1;
            }
        }
        b.MaxWidth = 0;
        fixed (byte* p = b.Bytes)
            for (int k = 0; k < lines; k++)
            {
                b.Widths[k] = Raylib.MeasureTextEx(font, (sbyte*)(p + b.Starts[k]), BaseSize, spacing * BaseSize).X / BaseSize;
                b.MaxWidth = MathF.Max(b.MaxWidth, b.Widths[k]);
            }
        b.FullWidth = b.MaxWidth;
        return b;
    }

    /// <summary>
    /// Fits a one-line text into <paramref name="room"/> (per unit of height): when it is wider, its end is cut at a
    /// character and an ellipsis put in its place. The text's own <paramref name="text"/> and version bring it back
    /// whole when the room grows again.
    /// </summary>
    public Buffer Fit(Buffer b, string text, int version, float room)
    {
        if (b.FitRoom == room && b.Generation == generation) return b;
        if (b.IsCut || b.Generation != generation)
        {
            b.Version = int.MinValue;
            b = Prepare(b, text, version);
        }
        b.FitRoom = room;
        if (b.Lines != 1 || b.MaxWidth <= room) return b;
        var mark = present.Contains(Ellipsis) ? "\u2026"u8 : "..."u8;
        float markWidth;
        Span<byte> z = stackalloc byte[mark.Length + 1];
        mark.CopyTo(z);
        z[^1] = 0;
        fixed (byte* zp = z) markWidth = Raylib.MeasureTextEx(font, (sbyte*)zp, BaseSize, spacing * BaseSize).X / BaseSize;
        var end = Array.IndexOf(b.Bytes, (byte)0);
        int keep = 0;
        for (int i = 1; i <= end; i++)
        {
            // a cut only between whole characters
            if (i < end && (b.Bytes[i] & 0xC0) == 0x80) continue;
            if (PrefixWidth(b, i) + markWidth > room) break;
            keep = i;
        }
        while (keep > 0 && b.Bytes[keep - 1] == (byte)' ') keep--;
        if (b.Bytes.Length < keep + mark.Length + 1) Array.Resize(ref b.Bytes, keep + mark.Length + 1);
        mark.CopyTo(b.Bytes.AsSpan(keep));
        b.Bytes[keep + mark.Length] = 0;
        fixed (byte* p = b.Bytes) b.Widths[0] = Raylib.MeasureTextEx(font, (sbyte*)p, BaseSize, spacing * BaseSize).X / BaseSize;
        b.MaxWidth = b.Widths[0];
        b.IsCut = true;
        b.Shape++;
        return b;
    }

    /// <summary>
    /// The one-line <paramref name="text"/> broken in two where the wider line is narrowest: at a space, or between two
    /// letters of a script written without spaces (Japanese, Chinese). Null when it has no such place.
    /// </summary>
    public Buffer? Wrap(Buffer b, string text, int version)
    {
        b.WrapTried = true;
        if (b.Lines != 1) return null;
        int best = -1;
        float bestWidth = float.MaxValue;
        for (int i = 1; i < text.Length - 1; i++)
        {
            bool space = text[i] == ' ', between = !space && Unspaced(text[i - 1]) && Unspaced(text[i]);
            if (!space && !between) continue;
            var w = MathF.Max(Measure(text[..i].TrimEnd()), Measure(text[i..].TrimStart()));
            if (w < bestWidth)
            {
                bestWidth = w;
                best = i;
            }
        }
        if (best < 0) return null;
        var oneLine = b.FullWidth;
        b.Version = int.MinValue;
        b = Prepare(b, text[..best].TrimEnd() + "\n" + text[best..].TrimStart(), version);
        b.IsWrapped = b.WrapTried = true;
        b.OneLineWidth = oneLine;
        return b;
    }

    static bool Unspaced(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF' or '\u3001' or '\u3002';

    float Measure(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        Span<byte> z = n < 256 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(s, z);
        z[n] = 0;
        fixed (byte* p = z) return Raylib.MeasureTextEx(font, (sbyte*)p, BaseSize, spacing * BaseSize).X / BaseSize;
    }

    // ---- characters from other fonts -----------------------------------------------------------------------

    void AskMissing(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32 || present.Contains(c) || !asked.Add(c)) continue;
            wanted.Add(c);
        }
        if (search == null && wanted.Count > 0) StartSearch();
    }

    void StartSearch()
    {
        search = new FallbackSearch(wanted.ToArray(), font.Glyphs, font.GlyphCount, fallbackFaces, mainLine, BaseSize, Padding);
        wanted.Clear();
        // the font changes only between frames (in Sweep): a texture swapped mid-frame would spoil the frame's batch
        if (MakeAhead.Enabled) MakeAhead.Queue(search);
        else search.Make();
    }

    // what the searches have read, for the next: one search at a time uses them
    readonly FallbackFaces fallbackFaces = new();
    /// <summary>The main font's capitals and baseline, which the other fonts' glyphs are sized and set to.</summary>
    readonly FallbackGlyphs.Line mainLine;

    /// <summary>Once a frame: a finished search's characters join the atlas.</summary>
    void TakeSearch()
    {
        if (search is not { IsDone: true } done) return;
        search = null;
        if (done.Atlas.Data != null)
        {
            var t = Raylib.LoadTextureFromImage(done.Atlas);
            Raylib.UnloadImage(done.Atlas);
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            // the glyphs' pictures moved to the new array: only the old arrays and texture go
            Raylib.UnloadTexture(font.Texture);
            Raylib.MemFree(font.Glyphs);
            Raylib.MemFree(font.Recs);
            font.Texture = t;
            font.Glyphs = done.Glyphs;
            font.Recs = done.Recs;
            font.GlyphCount = done.Count;
            foreach (var c in done.Found) present.Add(c);
            generation++;
            foreach (var line in done.Sources) Log.Info(line);
        }
        if (done.Dropped > 0) Log.Warning($"{done.Dropped} glyphs are too large or too many to draw.");
        foreach (var c in done.Missing) Log.Info($"No installed font has the character U+{c:X4}: it shows as \"?\".");
        if (wanted.Count > 0) StartSearch();
    }

    /// <summary>Width, per unit of height, of the first line's first <paramref name="bytes"/> UTF-8 bytes.</summary>
    public float PrefixWidth(Buffer b, int bytes)
    {
        if (b.Lines == 0 || bytes <= 0) return 0;
        var end = b.Lines > 1 ? b.Starts[1] - 1 : Array.IndexOf(b.Bytes, (byte)0);
        if (end < 0 || bytes >= end) return b.Widths[0];
        // measure up to a terminator put in for the moment
        var kept = b.Bytes[bytes];
        b.Bytes[bytes] = 0;
        float w;
        fixed (byte* p = b.Bytes)
            w = Raylib.MeasureTextEx(font, (sbyte*)p, BaseSize, spacing * BaseSize).X / BaseSize;
        b.Bytes[bytes] = kept;
        return w;
    }

    /// <summary>
    /// Draws the text with its block centred vertically on <paramref name="anchor"/> and each line placed
    /// by <paramref name="align"/>; <paramref name="rotation"/> is clockwise degrees on screen.
    /// <paramref name="user"/> is what shows the text: its baked picture goes when it is destroyed.
    /// </summary>
    public void Draw(Buffer b, Component user, Vector2 anchor, float height, TextAlign align, float rotation, RColor color, float outline, RColor outlineColor)
    {
        if (height < 0.5f || b.Lines == 0) return;
        if (outline > 0 && outlineColor.A > 0)
        {
            DrawBaked(b, user, anchor, height, align, rotation, color, outline, outlineColor);
            return;
        }
        if (color.A == 0) return;
        fixed (byte* p = b.Bytes) DrawLines(p, b, anchor, height, align, rotation, color);
    }

    void DrawLines(byte* p, Buffer b, Vector2 anchor, float height, TextAlign align, float rotation, RColor color)
    {
        var across = Across(align);
        var top = b.Lines * height / 2;
        for (int k = 0; k < b.Lines; k++)
        {
            var origin = new Vector2(across * b.Widths[k] * height, top - k * height);
            Raylib.DrawTextPro(font, (sbyte*)(p + b.Starts[k]), anchor, origin, rotation, height, spacing * height, color);
        }
    }

    static float Across(TextAlign align) => align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };

    // ---- outlined text, baked ---------------------------------------------
    // An outline is the text drawn eight times around the fill: baked once into a texture, an outlined text
    // costs one quad a frame instead of nine passes over its glyphs.

    /// <summary>
    /// Baked about as tall as shown (in steps of 32 pixels, so drawn at half to full size) and taller only when the
    /// text is shown taller: a bake needs no mipmaps then, and making mipmaps of a drawn texture is a draw of the
    /// driver's own, which on a software rasteriser cost the first frame a third of its time.
    /// </summary>
    const int MinBake = 32, MaxBake = 256;

    readonly List<Buffer> baked = new();
    int framesSinceSweep;

    /// <summary>Puts the drawing back where it was going (the scene texture or the window) after a bake.</summary>
    public Action? RestoreTarget { get; set; }

    void DrawBaked(Buffer b, Component user, Vector2 anchor, float height, TextAlign align, float rotation, RColor color, float outline, RColor outlineColor)
    {
        // both colours fade together through the tint; only a change of their mix needs a new bake
        var strength = Math.Max(color.A, outlineColor.A);
        var fill = new RColor(color.R, color.G, color.B, (byte)(color.A * 255 / strength));
        var edge = new RColor(outlineColor.R, outlineColor.G, outlineColor.B, (byte)(outlineColor.A * 255 / strength));
        var ratio = outline / height;
        var want = Math.Clamp((int)MathF.Ceiling(height / 32) * 32, MinBake, MaxBake);
        if (!b.HasBake || b.BakedVersion != b.Shape || b.BakedAlign != align || MathF.Abs(b.BakedRatio - ratio) > 1e-4f
            || !Same(b.BakedFill, fill) || !Same(b.BakedOutline, edge) || want > b.BakedHeight)
            Bake(b, user, Math.Max(want, b.BakedVersion == b.Shape && b.HasBake ? b.BakedHeight : 0), align, ratio, fill, edge);
        var s = height / b.BakedHeight;
        var tex = b.Baked.Texture;
        var source = new Rectangle(0, tex.Height - b.BakedHeightPx, b.BakedWidthPx, -b.BakedHeightPx);
        var dest = new Rectangle(anchor.X, anchor.Y, b.BakedWidthPx * s, b.BakedHeightPx * s);
        // the bake holds premultiplied colour, so the fade tints all four channels
        var tint = new RColor(strength, strength, strength, strength);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, source, dest, b.BakedAnchor * s, rotation, tint);
        Raylib.EndBlendMode();
    }

    static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    void Bake(Buffer b, Component user, int bakeHeight, TextAlign align, float ratio, RColor fill, RColor edge)
    {
        float h = bakeHeight, o = ratio * h;
        // room for the outline and for glyphs that reach past their line (accents, descenders)
        var pad = (int)MathF.Ceiling(o + h * 0.12f) + 2;
        var w = (int)MathF.Ceiling(b.MaxWidth * h) + 2 * pad;
        var ht = (int)MathF.Ceiling(b.Lines * h) + 2 * pad;
        // what was drawn so far goes to its own target first: making a texture target binds the window's
        Rlgl.DrawRenderBatchActive();
        var tex = b.Baked.Texture;
        if (!b.HasBake || tex.Width < w || tex.Height < ht)
        {
            if (b.HasBake) Raylib.UnloadRenderTexture(b.Baked);
            else baked.Add(b);
            // some slack, so a counting score does not make a new texture for every width it passes through
            b.Baked = Raylib.LoadRenderTexture((w + 63) / 64 * 64, (ht + 15) / 16 * 16);
            b.HasBake = true;
        }
        b.User = user;
        b.BakedVersion = b.Shape;
        b.BakedHeight = bakeHeight;
        b.BakedWidthPx = w;
        b.BakedHeightPx = ht;
        b.BakedRatio = ratio;
        b.BakedAlign = align;
        b.BakedFill = fill;
        b.BakedOutline = edge;
        b.BakedAnchor = new Vector2(pad + Across(align) * b.MaxWidth * h, pad + b.Lines * h / 2);

        // the scene may be drawing only a part of itself: the bake is drawn whole
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(b.Baked);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // colour blends as usual, coverage adds up: the texture ends up premultiplied
        Rlgl.SetBlendFactorsSeparate(RlSrcAlpha, RlOneMinusSrcAlpha, RlOne, RlOneMinusSrcAlpha, RlFuncAdd, RlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        fixed (byte* p = b.Bytes)
        {
            if (edge.A > 0)
                for (int i = 0; i < outlineDirections.Length; i++)
                    DrawLines(p, b, b.BakedAnchor + outlineDirections[i] * o, h, align, 0, edge);
            if (fill.A > 0) DrawLines(p, b, b.BakedAnchor, h, align, 0, fill);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(b.Baked.Texture, TextureFilter.Bilinear);
        RestoreTarget?.Invoke();
    }

    const int RlOne = 1, RlSrcAlpha = 0x0302, RlOneMinusSrcAlpha = 0x0303, RlFuncAdd = 0x8006;

    /// <summary>Once a frame: every second or so, frees the bakes of texts that are gone.</summary>
    public void Sweep()
    {
        TakeSearch();
        if (++framesSinceSweep < 60) return;
        framesSinceSweep = 0;
        for (int i = baked.Count - 1; i >= 0; i--)
        {
            var b = baked[i];
            if (b.User is { IsAlive: true }) continue;
            Raylib.UnloadRenderTexture(b.Baked);
            b.HasBake = false;
            b.User = null;
            baked[i] = baked[^1];
            baked.RemoveAt(baked.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var b in baked)
        {
            Raylib.UnloadRenderTexture(b.Baked);
            b.HasBake = false;
        }
        baked.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
