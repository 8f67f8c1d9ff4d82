/*
 * Runs the dialogs that move progress between installs in the real window, with the service
 * replaced by a canned HTTP handler. A shared helper writes an install file, swaps in that handler
 * and brings the game to its menu; each test then opens a dialog through its static instance and
 * runs frames until it has settled. Layout is judged from the pixels an object draws, compared
 * with rectangles or with other objects' pixels. The last test goes full circle, opening the file
 * that the sending dialog has just saved.
 */
using System.Net;
using System.Text;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>The moving dialogs in the real window: the code read across the plate, the confirm page of a move file.</summary>
[Collection(WindowCollection.Name)]
public sealed class MoveWindowTests
{
    /// <summary>
    /// The pictures saved here are for a person to look at; the assertions measure the window
    /// itself.
    /// </summary>
    static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "vostrel-window-tests");
    readonly WindowFixture fixture;

    public MoveWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>The service's side of a move, answered inside the HTTP stack, so no port is opened.</summary>
    sealed class MovesAnswer : HttpMessageHandler
    {
        /// <summary>
        /// Only a path ending in "/moves" succeeds. Any other request gets 503, so the rest of the
        /// game meets a service that is unavailable.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            var answer = path.EndsWith("/moves", StringComparison.Ordinal)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("""{"code":"7K3M-Q9ZD-X2HA","expires_in_seconds":600}""", Encoding.UTF8, "application/json") }
                : new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
            return Task.FromResult(answer);
        }
    }

    /// <summary>
    /// The caller owns the folders and must keep them until its test ends, as the install file lies
    /// in them.
    /// </summary>
    WindowHost Menu(TempFolders folders)
    {
        var host = fixture.Begin();
        // The install file and the HTTP handler are both in place before Boot, so the game starts
        // with this identity and its requests go to the canned answer.
        File.WriteAllText(folders.File(Install.FILE_NAME), TestJson.Serialize(new { install_id = "old-install", secret = Convert.ToBase64String(new byte[32]) }));
        Http.Use(new DesktopHttp(new MovesAnswer()));
        GameApp.ResetStatics();
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        return host;
    }

    [WindowFact]
    public void The_code_stands_big_and_gold_across_its_plate_with_its_time_left_under_it()
    {
        using var folders = new TempFolders();
        var host = Menu(folders);
        var screen = MoveAway.instance!;
        screen.SetActive(true);
        // The code comes from an asynchronous request, so it is polled for up to 300 frames. If it
        // never comes, the next assertion fails on null.
        for (int i = 0; i < 300 && screen.Code == null; i++) host.RunFrames(1);
        // The answer carries dashes, while the screen keeps the bare twelve characters.
        Assert.Equal("7K3MQ9ZDX2HA", screen.Code);
        host.RunFrames(40);
        Directory.CreateDirectory(ShotDir);
        host.Capture(Path.Combine(ShotDir, "move-away.png"));

        // Taken while everything is still shown, before the measuring below touches the objects;
        // the gold count at the end reads from it.
        var shot = host.CaptureImage();
        // each measured alone, the plate (which holds the code) last
        var code = ShotPixels.DrawnBox(host, screen.codeText.Object);
        var time = ShotPixels.DrawnBox(host, screen.timeText.Object);
        screen.codeText.Object.SetActive(true);
        // The plate is the text's parent, and its rectangle comes from the layout, not from
        // pixels. On a plate 500 px wide the code must span more than 300.
        var plate = Game.Online.BannerLayoutTests.OnScreen(screen.codeText.Transform.Parent!.Object.GetComponent<UIRect>()!);
        // read across a room: the code fills most of its plate's width, inside it, and the time left is below it
        Assert.True(code.MaxX - code.MinX > (plate.Right - plate.Left) * 0.6f, $"code {code.MinX}…{code.MaxX} on plate {plate}");
        Assert.True(code.MinX > plate.Left + 4 && code.MaxX < plate.Right - 4 && code.MinY > plate.Top && code.MaxY < plate.Bottom, $"code {code} on plate {plate}");
        Assert.True(code.MaxY - code.MinY > 30, $"code {code.MaxY - code.MinY} px tall");
        // Screen y grows downwards, so a larger MinY means lower. The count comes first because a
        // box around nothing would prove nothing about its place.
        Assert.True(time.Count > 50 && time.MinY > plate.Bottom, $"time {time} under plate {plate}");
        // Searches only the code's own box. The limits on green and blue keep white and pale
        // yellow from passing as gold.
        var gold = ShotPixels.Find(shot, code.MinX, code.MaxX, code.MinY, code.MaxY, (r, g, b) => r > 220 && g is > 150 and < 225 && b < 130);
        Assert.True(gold.Count > 400, $"{gold.Count} gold pixels in the code");
    }

    [WindowFact]
    public void The_code_typed_shows_in_capitals_and_bring_waits_for_a_whole_code()
    {
        using var folders = new TempFolders();
        var host = Menu(folders);
        var screen = MoveHere.instance!;
        screen.SetActive(true);
        host.RunFrames(40);
        // Eleven of the twelve characters, in small letters with dashes: one short, so the button
        // must stay off.
        screen.codeField.Insert("7k3m-q9zd-x2h");
        host.RunFrames(2);
        Assert.Equal("7K3M-Q9ZD-X2H", screen.codeField.Text);
        Assert.False(screen.bringButton.Interactable);
        // The twelfth character completes the code, and the button should come on after some
        // frames.
        screen.codeField.Insert("a");
        host.RunFrames(20);
        Assert.True(screen.bringButton.Interactable);
        Directory.CreateDirectory(ShotDir);
        host.Capture(Path.Combine(ShotDir, "move-here-code.png"));
        var typed = ShotPixels.DrawnBox(host, screen.codeField.TextComponent!.Object);
        Assert.True(typed.Count > 300, $"{typed.Count} pixels of the typed code");
    }

    [WindowFact]
    public void A_move_file_opened_asks_to_replace_with_what_it_brings()
    {
        using var folders = new TempFolders();
        var host = Menu(folders);
        var away = MoveAway.instance!;
        away.SetActive(true);
        host.RunFrames(5);
        // Saves a real move file, whose path is read from SavedTo further down, so the confirm
        // page is tested on what the game itself writes.
        away.SaveFile();
        away.SetActive(false);
        // the notice of the saved file has faded
        host.RunFrames(260);
        MoveHere.OpenFile(away.SavedTo!);
        host.RunFrames(40);
        // Opening the file must stop at the question; the replacement starts only with the Replace
        // call below.
        Assert.True(MoveHere.instance!.Confirming);
        host.Capture(Path.Combine(ShotDir, "move-here-confirm.png"));
        var warning = ShotPixels.DrawnBox(host, Vostrel.Tests.Game.Screens.MenuScript.Deep(MoveHere.instance.confirmPage.Transform, "Warning")!.Object);
        var replace = ShotPixels.DrawnBox(host, MoveHere.instance.replaceButton.Object);
        // The pixel counts show that both are really drawn before their places are compared.
        Assert.True(warning.Count > 200 && replace.Count > 2000);
        Assert.True(warning.MaxY < replace.MinY);

        // the files are written off the frame loop here; the swap follows on it, and the menu starts afresh
        MoveHere.instance.replaceButton.Object.SetActive(true);
        MoveHere.instance.Replace();
        // Notice.instance may be null while the menu starts again, hence the null check on each
        // pass. After 300 frames the loop gives up, and the assertion reports whatever text is
        // there.
        for (int i = 0; i < 300 && Notice.instance?.line.Text != "Your progress is here."; i++) host.RunFrames(1);
        Assert.Equal("Your progress is here.", Notice.instance!.line.Text);
        // No file ending in .moving may be left beside the install file once the swap is done.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(folders.File(Install.FILE_NAME))!, "*.moving"));
    }
}
