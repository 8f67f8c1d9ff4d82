using System.Runtime;
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Vostrel.Platform;
using EngineImage = Vostrel.Platform.Imaging.Image;

namespace Vostrel.Desktop;

/// <summary>
/// Runs the world in a real window: polls the mouse and keys into the frame's input, reports focus,
/// runs <see cref="Engine.RunFrame"/> with the real frame time and draws the draw model.
/// One per process (the window library allows one window).
/// </summary>
public sealed unsafe class WindowHost : IAppServices, IClipboard, IScreenCapture, IDisposable
{
    /// <summary>A long stall (debugger, dragged window) must not fast-forward the game.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly WindowHostOptions options;
    readonly TextureStore textures;
    readonly TextDrawer text;
    readonly Renderer renderer;
    readonly RaylibAudio? audio;
    readonly DesktopHttp http = new();
    bool closed, focused = true, touchDown;
    // the scene as last drawn, and the stamp of what it showed: an unchanged picture is not drawn again
    RenderTexture2D scene;
    bool hasScene;
    ulong sceneStamp, stamped;
    Vector2 touchPos;
    int appliedFrameRate = -1;
    readonly List<(IReadOnlyList<string> Paths, Action<string?> Done)> captures = new();
    // finished picture writes, handed back to the frame loop
    readonly ConcurrentQueue<Action> written = new();

    /// <summary>Opens the window (and the audio device) and becomes the app's services and audio backend.</summary>
    public WindowHost(WindowHostOptions? options = null)
    {
        this.options = options ??= new WindowHostOptions();
        StderrLog.Attach();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the art is anti-aliased already, and in a software renderer it doubles every frame
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.FramePacing) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (options.SoftwareRasterThreads is int threads) SoftwareRaster.UseThreads(threads);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            StderrLog.Detach();
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL).");
        }
        // Escape is the game's back key, not a way out
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (options.FitToMonitor) FitToMonitor();

        textures = new TextureStore();
        text = new TextDrawer(options.FontFile, TakeGlyphs(options.FontFile));
        renderer = new Renderer(textures, text);
        if (options.Audio) audio = new RaylibAudio(options.AudioSampleRate);
        Attach();
        UpdateScreen();
    }

    static TextDrawer.Glyphs? glyphsAhead;
    static string? glyphsAheadFor;

    /// <summary>
    /// Starts on the text's font before the window opens (a worker rasterises its glyphs meanwhile); the next
    /// host opened with the same font file takes them.
    /// </summary>
    public static void PrepareText(string? fontFile)
    {
        glyphsAhead = TextDrawer.Ahead(fontFile);
        glyphsAheadFor = fontFile;
    }

    static TextDrawer.Glyphs? TakeGlyphs(string? fontFile)
    {
        var g = glyphsAheadFor == fontFile ? glyphsAhead : null;
        glyphsAhead = null;
        return g;
    }

    /// <summary>
    /// Makes this host the app's services and audio backend (again, after another host took them over,
    /// as tests that share the one window do).
    /// </summary>
    public void Attach()
    {
        App.Use(this);
        Clipboard.Use(this);
        ScreenCapture.Use(this);
        Http.Use(http);
        if (audio != null) AudioSource.Backend = audio;
    }

    /// <summary>Runs once, after the first frame is shown: work that must not delay it.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>How many frames were shown in the window: a frame that changed nothing is not, save now and then.</summary>
    public long Presents { get; private set; }

    /// <summary>Frames an unchanged picture goes without being shown again (a covered window shows it within half a second).</summary>
    public const int ShowAgainEvery = 30;

    /// <summary>How many times the scene was drawn: only frames whose picture changed count.</summary>
    public long SceneRedraws { get; private set; }

    bool redrawAll;

    /// <summary>The next frame draws the whole scene again, changed or not (tests compare it with a partial redraw).</summary>
    public void RedrawAll() => redrawAll = true;

    /// <summary>Whether the last redraw covered only the area that changed.</summary>
    public bool LastRedrawWasPartial => renderer.LastDrawWasPartial;

    /// <summary>How many separate regions the last redraw covered (1 for a whole one).</summary>
    public int LastRedrawRegions => renderer.LastRegionCount;

    /// <summary>The input the last frame ran with.</summary>
    public InputFrame LastInput { get; private set; }

    /// <summary>When set, stands in for the left mouse button (tests drive the real polling path with it).</summary>
    public bool? MouseDownOverride { get; set; }

    /// <summary>Whether sounds are heard (an audio device was found).</summary>
    public bool AudioReady => audio?.Ready ?? false;

    /// <summary>Whether the text font holds <paramref name="codepoint"/> now (else it is drawn as "?").</summary>
    public bool DrawsLetter(int codepoint) => text.Has(codepoint);

    /// <summary>No search for a letter missing from the text font is waiting or under way.</summary>
    public bool TextSettled => text.Settled;

    /// <summary>The box a label's text covers as drawn now, in canvas units.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)? TextBox(UIText label) => renderer.LabelBox(label);

    /// <summary>True once the window was asked to close or the app to quit.</summary>
    public bool ShouldClose => App.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>
    /// Runs frames until the window closes or the app quits; then the pause hook runs so the game saves.
    /// <paramref name="script"/> works as in <see cref="RunFrames"/>.
    /// </summary>
    public void Run(Func<InputFrame?>? script = null)
    {
        while (!ShouldClose) Step(script?.Invoke());
        Engine.PauseNow();
    }

    /// <summary>
    /// Runs <paramref name="n"/> frames. <paramref name="script"/>, when given, is asked for each frame's input;
    /// a null answer polls the mouse and keys as usual. Returns false when the window closed on the way
    /// (the pause hook has run then).
    /// </summary>
    public bool RunFrames(int n, Func<InputFrame?>? script = null)
    {
        for (int i = 0; i < n; i++)
        {
            if (ShouldClose)
            {
                Engine.PauseNow();
                return false;
            }
            Step(script?.Invoke());
        }
        return true;
    }

    /// <summary>Puts the mouse pointer at a point of the window, in pixels from the top-left.</summary>
    public void MoveMouse(Vector2 pixels)
    {
        // the pointer is set in the windowing system's units: points on macOS, pixels elsewhere
        var s = OperatingSystem.IsMacOS() ? PointsPerPixel() : 1f;
        Raylib.SetMousePosition((int)MathF.Round(pixels.X * s), (int)MathF.Round(pixels.Y * s));
    }

    /// <summary>Shows the current world once more and saves what the window shows as a PNG file.</summary>
    public void Capture(string pngPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir != null) Directory.CreateDirectory(dir);
        var shot = ReadScreen();
        try
        {
            if (!Raylib.ExportImage(shot, pngPath)) throw new IOException($"Could not write the screenshot \"{pngPath}\".");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Shows the current world once more and returns what the window shows.</summary>
    public EngineImage CaptureImage()
    {
        var shot = ReadScreen();
        try
        {
            var image = new EngineImage(shot.Width, shot.Height);
            new ReadOnlySpan<byte>(shot.Data, image.Pixels.Length).CopyTo(image.Pixels);
            return image;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    Raylib_cs.Image ReadScreen()
    {
        UpdateScreen();
        Raylib.BeginDrawing();
        Present(SceneChanged());
        // read before the buffers swap: after it the back buffer's content is undefined
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        if (shot.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
        return shot;
    }

    void Step(InputFrame? scripted)
    {
        DeliverFinished();
        ApplyFrameRate();
        UpdateScreen();
        var input = scripted ?? PollInput();
        LastInput = input;
        UpdateFocus();
        var dt = options.FixedFrameTime ?? Math.Clamp(pacer.FrameTime, 0f, MaxFrameTime);
        Engine.RunFrame(dt, input);
        audio?.Update();
        var changed = SceneChanged();
        // the window keeps its last picture, so a frame that changed nothing is not copied or shown again; now and
        // then it is, as the window library does not say when a covered window comes back into view
        if (changed || captures.Count > 0 || framesShownSame >= ShowAgainEvery || presentedFor != (Screen.Width, Screen.Height, focused))
        {
            Raylib.BeginDrawing();
            Present(changed);
            if (captures.Count > 0) WriteCaptures();
            Raylib.EndDrawing();
            framesShownSame = 0;
            Presents++;
            presentedFor = (Screen.Width, Screen.Height, focused);
        }
        else
        {
            Raylib.PollInputEvents();
            framesShownSame++;
        }
        if (AfterFirstFrame is { } after)
        {
            AfterFirstFrame = null;
            after();
        }
        text.Sweep();
        // work ahead only in frames that drew nothing new: an animation never waits for it
        if (!changed)
        {
            var cam = Camera.Main;
            var worldPpu = cam is { OrthographicSize: > 0 } ? Screen.Height / (2 * cam.OrthographicSize) : Screen.Height / 10f;
            textures.UploadAhead(UploadBudget, Canvas.ScaleFactor, worldPpu);
            CollectStartGarbage();
        }
        if (options.FramePacing) pacer.Wait(appliedFrameRate);
        pacer.Tick();
    }

    // a still frame has most of its 16 ms free: a quarter of it goes to pictures made ahead
    static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);
    int framesShownSame;
    (int W, int H, bool Focused) presentedFor;
    readonly FramePacer pacer = new();
    string? collectedFor;
    bool collectedUploaded, compacted;

    /// <summary>
    /// Once a scene's pictures are all made and uploaded, the garbage of making them (and the pixels let go) is
    /// returned to the system: a background collection, so no frame waits for it, and the native heap trimmed on
    /// a worker.
    /// </summary>
    void CollectStartGarbage()
    {
        if (!MakeAhead.Enabled || MakeAhead.Pending > 0) return;
        // once when the making is done (its garbage), once more when the last of it is uploaded (the pixels let go)
        var uploaded = !MakeAhead.HasMade;
        if (collectedFor == Engine.ActiveScene && (collectedUploaded || !uploaded)) return;
        collectedFor = Engine.ActiveScene;
        collectedUploaded = uploaded;
        if (uploaded && !compacted)
        {
            // the first time everything is up: one compacting collection that hands the pictures' emptied room
            // (large objects included) back to the system. It blocks for a few milliseconds, in a frame that shows
            // nothing new; later scenes' leftovers go with background collections.
            compacted = true;
            StartupPhases.Report("art");
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        else GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        // the native side too: what the libraries freed while loading stays with the allocator otherwise
        if (OperatingSystem.IsLinux() && trimNative) MakeAhead.Queue(TrimNative);
    }

    static void TrimNative()
    {
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimNative = false;
        }
    }

    static volatile bool trimNative = true;

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int malloc_trim(nuint pad);

    /// <summary>Whether the picture changed since the scene texture was last drawn (or the texture must be made again).</summary>
    bool SceneChanged()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return false;
        stamped = renderer.Stamp();
        return redrawAll || !hasScene || scene.Texture.Width != w || scene.Texture.Height != h || stamped != sceneStamp;
    }

    /// <summary>Redraws the scene texture when <paramref name="changed"/> (only where it changed), then copies it to the window.</summary>
    void Present(bool changed)
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        var fresh = redrawAll;
        redrawAll = false;
        if (!hasScene || scene.Texture.Width != w || scene.Texture.Height != h)
        {
            if (hasScene) Raylib.UnloadRenderTexture(scene);
            scene = Raylib.LoadRenderTexture(w, h);
            hasScene = true;
            fresh = true;
        }
        if (changed || fresh)
        {
            renderer.Draw(scene, onlyChanged: !fresh);
            sceneStamp = stamped;
            SceneRedraws++;
        }
        // a straight copy: no shader, no blending (what was drawn into it is blended already)
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, scene.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Renderer.UsePixelSpace();
    }

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    // the binding's own declaration of it takes no arguments
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName)]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);

    // Read before the buffers swap; the encoding and the writes run off the frame loop.
    void WriteCaptures()
    {
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        EngineImage picture;
        try
        {
            if (shot.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
            picture = new EngineImage(shot.Width, shot.Height);
            new ReadOnlySpan<byte>(shot.Data, picture.Pixels.Length).CopyTo(picture.Pixels);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
        var pending = captures.ToArray();
        captures.Clear();
        if (options.InlineCaptures) Write();
        else Task.Run(Write);

        void Write()
        {
            foreach (var (paths, done) in pending)
            {
                string? error = null;
                try
                {
                    foreach (var path in paths) Vostrel.Platform.Imaging.PngWriter.Write(picture, path, alpha: false);
                }
                // whatever the folder is (missing, a file, a link into a system folder), the capture ends with a reason
                catch (Exception e) { error = AppFiles.WhyNotWritten(e); }
                written.Enqueue(() => done(error));
            }
        }
    }

    void IScreenCapture.SaveFrame(IReadOnlyList<string> paths, Action<string?> done) => captures.Add((paths, done));

    string IClipboard.GetText() => Raylib.GetClipboardText_() ?? "";

    bool IClipboard.SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    // what finished off the frame loop (picture writes) is handed back before the next frame runs
    void DeliverFinished()
    {
        while (written.TryDequeue(out var done)) done();
    }

    InputFrame PollInput()
    {
        TakeKeyQueue();
        var f = new InputFrame
        {
            Pressed = KeysWhere(pressed: true) | EditKeysPressed() | NavigationKeysPressed() | gamepad.Pressed(),
            Held = KeysWhere(pressed: false) | gamepad.Held,
            Typed = PollTyped(),
            Edits = edits,
            EditCount = PollEdits(),
        };
        // a click shorter than a frame still begins (and ends next frame)
        var down = MouseDownOverride ?? (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        var pos = Raylib.GetMousePosition() / PointsPerPixel();
        if (down)
        {
            var phase = !touchDown ? TouchPhase.Began : pos != touchPos ? TouchPhase.Moved : TouchPhase.Stationary;
            touchDown = true;
            touchPos = pos;
            f.HasTouch = true;
            f.Touch = new Touch(pos, phase);
        }
        else if (touchDown)
        {
            touchDown = false;
            f.HasTouch = true;
            f.Touch = new Touch(pos, TouchPhase.Ended);
        }
        return f;
    }

    // Keys pressed since the last frame, in order, from the window's queue: a key pressed and let go again
    // between two frames is never "down" when the frame looks, but the queue keeps its press.
    readonly KeyboardKey[] queued = new KeyboardKey[64];
    int queuedCount;

    void TakeKeyQueue()
    {
        queuedCount = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (queuedCount < queued.Length) queued[queuedCount++] = (KeyboardKey)key;
    }

    bool Queued(KeyboardKey key)
    {
        for (int i = 0; i < queuedCount; i++)
            if (queued[i] == key) return true;
        return false;
    }

    /// <summary>Pressed during the frame: down now and not before, or in the queue however short the press.</summary>
    bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Queued(key);

    Keys KeysWhere(bool pressed)
    {
        var k = Keys.None;
        if (Key(KeyboardKey.Escape, pressed)) k |= Keys.Back;
        for (int c = 0; c < 26; c++)
            if (Key(KeyboardKey.A + c, pressed)) k |= (Keys)((long)Keys.A << c);
        return k;
    }

    bool Key(KeyboardKey key, bool pressed) => pressed ? WasPressed(key) : Raylib.IsKeyDown(key);

    /// <summary>The keys that move and press, counted again while held at the system's repeat rate.</summary>
    Keys NavigationKeysPressed()
    {
        var k = Keys.None;
        if (Repeats(KeyboardKey.Up)) k |= Keys.Up;
        if (Repeats(KeyboardKey.Down)) k |= Keys.Down;
        if (Repeats(KeyboardKey.Tab))
            k |= Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? Keys.TabBack : Keys.Tab;
        if (WasPressed(KeyboardKey.Space)) k |= Keys.Space;
        if (WasPressed(KeyboardKey.One) || WasPressed(KeyboardKey.Kp1)) k |= Keys.Digit1;
        if (WasPressed(KeyboardKey.Two) || WasPressed(KeyboardKey.Kp2)) k |= Keys.Digit2;
        if (WasPressed(KeyboardKey.Three) || WasPressed(KeyboardKey.Kp3)) k |= Keys.Digit3;
        if (WasPressed(KeyboardKey.Four) || WasPressed(KeyboardKey.Kp4)) k |= Keys.Digit4;
        return k;
    }

    readonly GamepadKeys gamepad = new();

    /// <summary>Editing keys count again while held, at the system's repeat rate.</summary>
    Keys EditKeysPressed()
    {
        var k = Keys.None;
        if (Repeats(KeyboardKey.Backspace)) k |= Keys.Backspace;
        if (Repeats(KeyboardKey.Delete)) k |= Keys.Delete;
        if (Repeats(KeyboardKey.Left)) k |= Keys.Left;
        if (Repeats(KeyboardKey.Right)) k |= Keys.Right;
        if (WasPressed(KeyboardKey.Home)) k |= Keys.Home;
        if (WasPressed(KeyboardKey.End)) k |= Keys.End;
        if (WasPressed(KeyboardKey.Enter) || WasPressed(KeyboardKey.KpEnter)) k |= Keys.Enter;
        return k;
    }

    bool Repeats(KeyboardKey key) => WasPressed(key) || Raylib.IsKeyPressedRepeat(key);

    readonly Keys[] edits = new Keys[32];

    /// <summary>
    /// Fills <see cref="edits"/> with every editing-key press of the frame, in order: the window's queue keeps each
    /// press, however many come in a frame, and a held key adds its repeat.
    /// </summary>
    int PollEdits()
    {
        int n = 0;
        for (int i = 0; i < queuedCount; i++)
        {
            var k = EditKey(queued[i]);
            if (k != Keys.None && n < edits.Length) edits[n++] = k;
        }
        foreach (var key in repeating)
            if (Raylib.IsKeyPressedRepeat(key) && n < edits.Length) edits[n++] = EditKey(key);
        return n;
    }

    static readonly KeyboardKey[] repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    static Keys EditKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Keys.Backspace,
        KeyboardKey.Delete => Keys.Delete,
        KeyboardKey.Left => Keys.Left,
        KeyboardKey.Right => Keys.Right,
        KeyboardKey.Home => Keys.Home,
        KeyboardKey.End => Keys.End,
        _ => Keys.None,
    };

    readonly System.Text.StringBuilder typed = new();

    /// <summary>The characters typed this frame and, on Ctrl+V or Shift+Insert, the clipboard's text.</summary>
    string? PollTyped()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // a lone surrogate is not a character
            if (c < 0x10000) { if (c < 0xD800 || c > 0xDFFF) typed.Append((char)c); }
            else if (c <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        }
        var command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                      || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((command && WasPressed(KeyboardKey.V)) || (shift && WasPressed(KeyboardKey.Insert)))
            typed.Append(Clipboard.GetText());
        return typed.Length == 0 ? null : typed.ToString();
    }

    void UpdateFocus()
    {
        var now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == focused) return;
        focused = now;
        Engine.SetFocus(now);
    }

    /// <summary>Logical points per framebuffer pixel: the mouse speaks points, the drawing pixels.</summary>
    static float PointsPerPixel()
    {
        var px = Raylib.GetRenderWidth();
        return px <= 0 ? 1f : Raylib.GetScreenWidth() / (float)px;
    }

    static void UpdateScreen()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var points = Raylib.GetScreenWidth();
        Screen.SetSize(w, h, points > 0 ? w / (float)points : 1f);
    }

    void ApplyFrameRate()
    {
        if (!options.FramePacing || App.TargetFrameRate == appliedFrameRate) return;
        appliedFrameRate = App.TargetFrameRate;
    }

    void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var room = (int)(Raylib.GetMonitorHeight(monitor) * 0.9f);
        var h = Raylib.GetScreenHeight();
        if (room <= 0 || h <= room) return;
        var w = Raylib.GetScreenWidth() * room / h;
        Raylib.SetWindowSize(w, room);
        Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - w) / 2, (Raylib.GetMonitorHeight(monitor) - room) / 2);
    }

    // App.QuitRequested is what the loop reads: the frame in progress still draws, then the loop ends
    void IAppServices.Quit() { }

    bool IAppServices.OpenUrl(string url) => UrlOpener.Open(url);

    /// <summary>Closes the window: the pause hook runs first (the game saves), then audio, textures and the window go.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Engine.PauseNow();
        if (audio != null)
        {
            if (AudioSource.Backend == audio) AudioSource.Backend = null;
            audio.Dispose();
        }
        if (Http.Service == http) Http.Use(null);
        http.Dispose();
        if (hasScene) Raylib.UnloadRenderTexture(scene);
        hasScene = false;
        text.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        StderrLog.Detach();
    }
}
