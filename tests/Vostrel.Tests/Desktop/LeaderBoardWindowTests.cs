using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using static Vostrel.Tests.Desktop.ShotPixels;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>The leaderboard in the real window, filled over real HTTP from the real service.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderBoardWindowTests
{
    readonly WindowFixture fixture;

    public LeaderBoardWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void The_leaderboard_fills_from_the_service_with_the_players_own_row()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        // no awaits here: the window's drawing must stay on this thread
        var service = LiveService.Start().GetAwaiter().GetResult();
        using var stop = new Stopper(service);
        string[] names = ["Orla", "Tamsin K.", "Bíró Zsófi", "Quill", "Marek", "Ines & Co", "Yuki", "Left out"];
        for (int i = 0; i < names.Length; i++) service.Post("device-" + i, 90000 - i * 9000, names[i]).GetAwaiter().GetResult();
        GameApp.ResetStatics();
        Data.LINK_SERVER_SCORE = service.BaseAddress;
        GameApp.Boot();
        GameApp.Start();
        using var desktop = new DesktopHttp();
        var http = new SignallingHttp(desktop);
        Http.Use(http);
        host.RunFrames(150);
        PreferencesStore.SetInt("BEST", 4120);
        DataServer.Request(RequestAction.ShowLeaderBoard);
        http.WaitForLeaderBoard();
        host.RunFrames(31); // the answer, then the pop
        var shot = host.CaptureImage();

        var screen = LeaderBoard.instance!;
        Assert.True(screen.Frame.ActiveSelf, "the leaderboard never filled");
        // ninth of nine: the top three, a gap where the fourth and fifth would be, the three just above, then the player
        Assert.Equal([.. names[..3], .. names[5..8]], screen.hiScores[..^1].Where(r => r.Object.ActiveSelf).Select(r => r.txtName.Text));
        Assert.Equal(["1", "2", "3", "6", "7", "8"], screen.places.Where(p => p.Object.ActiveInHierarchy).Select(p => p.Text));
        Assert.True(screen.gap.Object.ActiveSelf);
        Assert.Equal(("#9", "4,120"), (screen.hiScores[^1].txtStt!.Text, screen.hiScores[^1].txtScore.Text));
        // the first place's gold digit and the own row's gold score are drawn
        foreach (var gold in new[] { screen.hiScores[0].Transform.Find("Place")!.Object.GetComponent<UIText>()!, screen.hiScores[^1].txtScore })
        {
            var at = ScreenOf(gold);
            var box = Find(shot, (int)at.X - 90, (int)at.X + 90, (int)at.Y - 20, (int)at.Y + 20, (r, g, b) => r > 200 && g > 150 && b < 130);
            Assert.True(box.Count > 40, $"only {box.Count} gold pixels at {gold.Object.Name}");
        }
    }

    [WindowFact]
    public void Typing_into_the_rename_field_shows_the_text_with_a_blinking_caret_after_it()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        var screen = OpenEmptyRename(host);
        // the window's own input path, with the typing scripted
        host.RunFrames(1, () => new InputFrame { Typed = "Wren" });
        Assert.Equal("Wren", screen.inputField.Text);
        // two blinks, so the pictures compared are redraws of a settled screen
        host.RunFrames(120, () => new InputFrame());

        while (!screen.inputField.CaretVisible) host.RunFrames(1, () => new InputFrame());
        var on = host.CaptureImage();
        while (screen.inputField.CaretVisible) host.RunFrames(1, () => new InputFrame());
        var off = host.CaptureImage();

        // between the two pictures only the caret differs, and it stands just right of the text's centre line
        var text = ScreenOf(screen.inputField.TextComponent!);
        int half = (int)(170 * Canvas.ScaleFactor), x0 = (int)text.X - half, x1 = (int)text.X + half;
        var changed = Find(on, x0, x1, (int)text.Y - 30, (int)text.Y + 30, (r, g, b) => r > 200 && g > 200 && b > 200);
        var before = Find(off, x0, x1, (int)text.Y - 30, (int)text.Y + 30, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(changed.Count > before.Count + 10, $"no caret: {changed.Count} light pixels with it, {before.Count} without");
        Assert.True(changed.MaxX > before.MaxX, "the caret is not after the text");
    }

    [WindowTheory]
    [InlineData(0)]  // the caret at the end
    [InlineData(32)] // and at the start
    public void A_name_at_the_length_limit_and_its_caret_stay_inside_the_rename_box(int caretLefts)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        var screen = OpenEmptyRename(host);
        host.RunFrames(1, () => new InputFrame { Typed = new string('W', LeaderBoard.NameLimit) });
        for (int k = 0; k < caretLefts; k++) host.RunFrames(1, () => new InputFrame { Pressed = Keys.Left });
        Assert.Equal(LeaderBoard.NameLimit - caretLefts, screen.inputField.Caret);
        host.RunFrames(120, () => new InputFrame());
        var box = Game.Online.BannerLayoutTests.OnScreen(screen.inputField.GetComponent<UIRect>()!);

        var name = ShotPixels.DrawnBox(host, screen.inputField.TextComponent!.Object);
        screen.inputField.TextComponent.Object.SetActive(true);
        while (!screen.inputField.CaretVisible) host.RunFrames(1, () => new InputFrame());
        var on = host.CaptureImage();
        while (screen.inputField.CaretVisible) host.RunFrames(1, () => new InputFrame());
        // only the box's rows: the scene behind the dialog moves on
        var caret = ShotPixels.Diff(on, host.CaptureImage(), (int)box.Top, (int)box.Bottom);

        foreach (var (what, drawn) in new[] { ("the name", name), ("the caret", caret) })
        {
            Assert.True(drawn.Count > 10, $"{what} is not drawn");
            Assert.True(drawn.MinX > box.Left && drawn.MaxX < box.Right, $"{what} spans x {drawn.MinX} … {drawn.MaxX}, past the box {box}");
        }
        Assert.True(caretLefts == 0 ? caret.MinX > name.MaxX - 8 : caret.MaxX < name.MinX + 8, $"caret {caret} is not at its place in the name {name}");
    }

    sealed class Stopper(LiveService service) : IDisposable
    {
        public void Dispose() => service.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static System.Numerics.Vector2 ScreenOf(Component ui) =>
        Canvas.CanvasToScreen(System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, ui.GetComponent<UIRect>()!.ToCanvas()));

    /// <summary>The menu's leaderboard filled with one row and its rename field open and empty.</summary>
    static LeaderBoard OpenEmptyRename(WindowHost host)
    {
        GameApp.ResetStatics();
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        var screen = LeaderBoard.instance!;
        screen.Show();
        screen.SetData([new LeaderBoardData.Player { player_name = "Orla", score = 10 }], 5, 2);
        host.RunFrames(30);
        screen.SetActiveRename(true);
        screen.inputField.Text = "";
        return screen;
    }
}
