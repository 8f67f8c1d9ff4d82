using System.Numerics;
using Vostrel.Platform.Imaging;

namespace Vostrel.Platform;

public sealed class HostOptions
{
    /// <summary>Folder for all app files; null makes a fresh temporary one.</summary>
    public string? DataDir { get; init; }
    /// <summary>Delete the folder when the host is disposed (defaults to true for a temporary folder).</summary>
    public bool? DeleteDataOnDispose { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Returns the game's static state to its start values.</summary>
    public Action? ResetStatics { get; init; }
    /// <summary>Registers scenes, templates and resources.</summary>
    public Action? Boot { get; init; }
    /// <summary>Scene loaded once booted.</summary>
    public string? StartScene { get; init; }
    public int? Seed { get; init; }
}

/// <summary>
/// Runs the world without a window: a manual clock of exactly 1/60 s per frame, scripted touches and keys,
/// its own folders, and records of the sounds asked for and the addresses opened; a scripted advertising
/// network, clipboard and window picture.
/// </summary>
public sealed class HeadlessHost : IAppServices, IClipboard, IScreenCapture, IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly bool deleteOnDispose;
    readonly Action? resetStatics;
    bool held, began, ended, moved;
    Vector2 touchPos;
    Keys nextKeys, heldKeys;
    string? nextTyped;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        deleteOnDispose = options.DeleteDataOnDispose ?? options.DataDir == null;
        resetStatics = options.ResetStatics;
        Directory.CreateDirectory(DataDir);

        Engine.Reset();
        Log.Clear();
        if (options.Seed is int seed) Rng.Seed(seed);
        else Rng.Reset();
        options.ResetStatics?.Invoke();
        AppFiles.Configure(DataDir);
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        Screen.Scale = 1f;
        Audio = new RecordingAudio();
        AudioSource.Backend = Audio;
        App.Use(this);
        Clipboard.Use(this);
        ScreenCapture.Use(this);
        AdNetwork.Use(Ads);
        Http.Use(Net);
        options.Boot?.Invoke();
        if (options.StartScene != null) Engine.LoadScene(options.StartScene);
    }

    public string DataDir { get; }
    public RecordingAudio Audio { get; }
    public List<SoundRecord> Sounds => Audio.Played;
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Scripted HTTP answers and the requests sent.</summary>
    public ScriptedHttp Net { get; } = new();
    public bool QuitRequested { get; private set; }
    public float Time => Clock.Time;
    public long Frame => Clock.FrameCount;

    /// <summary>When set, opening an address is tried (and recorded) but reported as failed.</summary>
    public bool OpenUrlFails { get; set; }
    public ScriptedAdNetwork Ads { get; } = new();
    public string ClipboardText { get; set; } = "";
    /// <summary>When set, the clipboard refuses text (as a desktop without one does).</summary>
    public bool ClipboardFails { get; set; }
    /// <summary>What the window shows, for captures; null: a picture of the screen's size made from <see cref="Frame"/>.</summary>
    public Image? Picture { get; set; }
    /// <summary>When set, writing a capture fails with this message.</summary>
    public string? CaptureFailure { get; set; }

    void IAppServices.Quit() => QuitRequested = true;

    bool IAppServices.OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return !OpenUrlFails;
    }

    string IClipboard.GetText() => ClipboardText;

    bool IClipboard.SetText(string text)
    {
        if (ClipboardFails) return false;
        ClipboardText = text;
        return true;
    }

    readonly List<(IReadOnlyList<string> Paths, Action<string?> Done)> captures = new();

    void IScreenCapture.SaveFrame(IReadOnlyList<string> paths, Action<string?> done) => captures.Add((paths, done));

    // The frame has "been drawn" once it has run: captures asked for in it are written now.
    void WriteCaptures()
    {
        if (captures.Count == 0) return;
        var picture = Picture ?? MadePicture();
        var pending = captures.ToArray();
        captures.Clear();
        foreach (var (paths, done) in pending)
        {
            string? error = CaptureFailure;
            if (error == null)
            {
                try
                {
                    foreach (var path in paths) PngWriter.Write(picture, path, alpha: false);
                }
                // whatever the folder is (missing, a file, a link into a system folder), the capture ends with a reason
                catch (Exception e) { error = AppFiles.WhyNotWritten(e); }
            }
            done(error);
        }
    }

    // a picture that differs from frame to frame, so a later capture is told from an earlier one
    Image MadePicture()
    {
        var image = new Image(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        var px = image.Pixels;
        byte stamp = (byte)Clock.FrameCount;
        for (int i = 0; i < px.Length; i += 4)
        {
            int p = i / 4;
            px[i] = (byte)(p % image.Width);
            px[i + 1] = (byte)(p / image.Width);
            px[i + 2] = stamp;
            px[i + 3] = 255;
        }
        return image;
    }

    // ---- running --------------------------------------------------------

    public void Step() => Step(FrameTime);

    /// <summary>One frame of <paramref name="frameTime"/> seconds: a slow frame, as the window host may have.</summary>
    public void Step(float frameTime)
    {
        var f = new InputFrame
        {
            Pressed = nextKeys, Held = heldKeys | nextKeys, Typed = nextTyped,
            Edits = nextEdits.Count == 0 ? null : nextEdits.ToArray(), EditCount = nextEdits.Count,
        };
        nextKeys = Keys.None;
        nextTyped = null;
        nextEdits.Clear();
        Net.BeforeFrame(Clock.FrameCount + 1);
        if (began)
        {
            f.HasTouch = true;
            f.Touch = new Touch(touchPos, TouchPhase.Began);
            began = false;
            moved = false;
        }
        else if (ended)
        {
            f.HasTouch = true;
            f.Touch = new Touch(touchPos, TouchPhase.Ended);
            ended = false;
            held = false;
        }
        else if (held)
        {
            f.HasTouch = true;
            f.Touch = new Touch(touchPos, moved ? TouchPhase.Moved : TouchPhase.Stationary);
            moved = false;
        }
        Engine.RunFrame(frameTime, f);
        WriteCaptures();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> more have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-3f);
        RunFrames(frames);
    }

    /// <summary>Runs until the condition holds; fails naming the frame and game time when it never does.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        var limit = Clock.FrameCount + (long)MathF.Ceiling(maxSeconds / FrameTime);
        while (!condition())
        {
            if (Clock.FrameCount >= limit)
                throw new TimeoutException($"Waited for {what}: still false at frame {Clock.FrameCount}, game time {Clock.Time:0.000} s.");
            Step();
        }
    }

    // ---- input script ---------------------------------------------------

    /// <summary>Puts the first touch down at a screen point (pixels, origin top-left); it begins next frame.</summary>
    public void Press(Vector2 screen)
    {
        touchPos = screen;
        held = true;
        began = true;
        ended = false;
    }

    /// <summary>Moves the held touch; next frame reports it as moved.</summary>
    public void MoveTo(Vector2 screen)
    {
        if (!held) throw new InvalidOperationException("No touch is down.");
        if (screen != touchPos) moved = true;
        touchPos = screen;
    }

    public void Release()
    {
        if (!held) throw new InvalidOperationException("No touch is down.");
        ended = true;
    }

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Step();
        Release();
        Step();
    }

    /// <summary>The key counts as pressed in the next frame.</summary>
    public void Key(Keys key) => nextKeys |= key;

    /// <summary>
    /// Editing keys pressed in the next frame, each one a press (as a quick burst or a held key's repeats bring),
    /// after any given before it in this one.
    /// </summary>
    public void EditKeys(params Keys[] keys)
    {
        nextEdits.AddRange(keys);
        foreach (var k in keys) nextKeys |= k;
    }

    readonly List<Keys> nextEdits = new();

    /// <summary>Text typed (or pasted) in the next frame, after any typed before it in this one.</summary>
    public void Type(string text) => nextTyped += text;

    public void HoldKey(Keys key, bool down)
    {
        if (down) heldKeys |= key;
        else heldKeys &= ~key;
    }

    public Vector2 WorldToScreen(Vector3 world) =>
        Camera.Main?.WorldToScreen(world) ?? throw new InvalidOperationException("No camera.");

    public Vector2 CanvasToScreen(Vector2 canvas) => Canvas.CanvasToScreen(canvas);

    // ---- window events --------------------------------------------------

    public void SetFocus(bool focused) => Engine.SetFocus(focused);

    /// <summary>As closing the window: the pause hook runs at once.</summary>
    public void Close() => Engine.PauseNow();

    public void Resize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Leaves nothing of this run behind: the world and the game's statics are back at their start values.</summary>
    public void Dispose()
    {
        Engine.Shutdown();
        resetStatics?.Invoke();
        AudioSource.Backend = null;
        AdNetwork.Use(null);
        Clipboard.Use(null);
        ScreenCapture.Use(null);
        if (Http.Service == Net) Http.Use(null);
        if (deleteOnDispose)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
