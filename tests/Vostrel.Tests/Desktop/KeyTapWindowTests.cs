using System.Numerics;
using System.Runtime.InteropServices;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// Keys as the X server delivers them to the real window: a press and its release sent together arrive inside one
/// frame, as from fast hands or a tool, and must still count.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyTapWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-key-window-" + Guid.NewGuid().ToString("N"));

    public KeyTapWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    const nuint KeysymOne = 0x31, KeysymRight = 0xff53;

    /// <summary>Presses and lets go of the keys, one after the other, all before the window's next look at its events.</summary>
    static void Tap(params nuint[] keysyms)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "the X server could not be reached");
        try
        {
            foreach (var keysym in keysyms)
            {
                uint code = XKeysymToKeycode(display, keysym);
                XTestFakeKeyEvent(display, code, 1, 0);
                XTestFakeKeyEvent(display, code, 0, 0);
            }
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [WindowFact]
    public void A_key_pressed_and_let_go_inside_one_frame_still_lifts_and_moves_the_piece()
    {
        if (!OperatingSystem.IsLinux()) return;
        var host = fixture.Begin();
        GameApp.ResetStatics();
        Rng.Seed(7);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(GameApp.GamePlayScene, 8);
        for (int f = 0; Manager.instance is not { isGameLoaded: true }; f++)
        {
            Assert.True(f < 400, "the game did not load");
            host.RunFrames(1);
        }
        host.RunFrames(40);
        // the keys go to the window under the pointer
        host.MoveMouse(new Vector2(WindowFixture.Width / 2f, 40));
        host.RunFrames(2);

        Tap(KeysymOne);
        host.RunFrames(2);
        var keys = KeyboardPlay.instance!;
        Assert.NotNull(keys.held);
        Assert.Equal(0, keys.held!.idPosInBot);

        // an arrow tapped between two frames carries the piece a cell
        int column = keys.cursorColumn;
        Tap(KeysymRight);
        host.RunFrames(2);
        Assert.Equal(column + 1, keys.cursorColumn);
    }
}
