using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Desktop;

/// <summary>The high-contrast palette in the real window: its marks tell apart jewels a colour-blind eye cannot.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-look-window-" + Guid.NewGuid().ToString("N"));

    public LookWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static float GreyAt(Image shot, int x, int y)
    {
        var (r, g, b) = ShotPixels.PixelAt(shot, x, y);
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    /// <summary>How many pixels of the two cells' middles differ clearly in grey.</summary>
    static int GreyDifference(Image shot, Vector2 a, Vector2 b, int half)
    {
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++)
                if (Math.Abs(GreyAt(shot, (int)a.X + dx, (int)a.Y + dy) - GreyAt(shot, (int)b.X + dx, (int)b.Y + dy)) > 50) n++;
        return n;
    }

    [WindowFact]
    public void High_contrast_marks_set_green_and_red_apart_on_the_board()
    {
        var host = fixture.Begin();
        GameApp.ResetStatics();
        Rng.Seed(3);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(GameApp.GamePlayScene, (int)TypeGame.Classic8);
        for (int f = 0; Manager.instance is not { isGameLoaded: true }; f++)
        {
            Assert.True(f < 400, "the game did not load within 400 frames");
            host.RunFrames(1);
        }
        host.RunFrames(40);
        var board = Cells.instance!;
        board.SetActiveCell(true, 1, CellStatus.Filled, 3, 2);
        board.SetActiveCell(true, 3, CellStatus.Filled, 3, 5);
        var green = Camera.Main!.WorldToScreen(board.CellWorld(3, 2));
        var red = Camera.Main!.WorldToScreen(board.CellWorld(3, 5));
        host.RunFrames(3);
        var classic = host.CaptureImage();

        PlayerOptions.SetPalette(Palette.HighContrast);
        GameArt.ApplyPalette();
        host.RunFrames(3);
        var contrast = host.CaptureImage();
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "high-contrast.png"));

        int half = (int)(Vector2.Distance(green, Camera.Main!.WorldToScreen(board.CellWorld(3, 3))) * 0.2f);
        int area = (2 * half + 1) * (2 * half + 1);
        int before = GreyDifference(classic, green, red, half), after = GreyDifference(contrast, green, red, half);
        Assert.True(after > area / 4 && after > 3 * before,
            $"in grey the two cells' middles differ in {after} of {area} pixels with marks, {before} without");
    }
}
