/*
 * Drives the leaderboard from request to pixels: a loopback stub serves a fixed JSON answer, the
 * booted game requests it, and frames are run until the screen shows. Row texts are then read from
 * the live objects and the row colour from a captured image. The service address must be replaced
 * before the request is sent.
 */
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using static Vostrel.Tests.Window.ShotPixels;

namespace Vostrel.Tests.Window;

/// <summary>The leaderboard in the real window, filled over real HTTP from a loopback service.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderBoardWindowTests
{
    /// <summary>
    /// The first "pre_player" entry must reach row 0, and "current_position" 12 must appear as
    /// "#12" in the last row.
    /// </summary>
    const string Answer = """
        {"score":4120,"current_position":12,"avt":0,
         "pre_player":[{"player_name":"Orla","score":98120},{"player_name":"Tamsin K.","score":64500},
                       {"player_name":"Bíró Zsófi","score":51230},{"player_name":"Quill","score":40010},
                       {"player_name":"Marek","score":33980},{"player_name":"Ines & Co","score":21075},
                       {"player_name":"Yuki","score":18040},{"player_name":"left out","score":1}],
         "around_player":[]}
        """;

    readonly WindowFixture fixture;

    public LeaderBoardWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void The_leaderboard_fills_from_the_service_with_the_players_own_row_in_gold()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        using var service = new LoopbackStub(Answer);
        GameApp.ResetStatics();
        Data.LINK_SERVER_SCORE = service.BaseAddress;
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        DataServer.Request(2);
        var screen = LeaderBoard.instance!;
        // the answer comes from another thread: bounded by frames, never by a clock
        for (int i = 0; i < 20000 && !screen.Frame.ActiveSelf; i++) host.RunFrames(1);
        // The loop also ends after 20000 frames without an answer; this tells the two endings
        // apart.
        Assert.True(screen.Frame.ActiveSelf, "the leaderboard never filled");
        host.RunFrames(30); // the pop
        var shot = host.CaptureImage();

        // Exactly one matching request may arrive, so a repeated send fails too.
        Assert.Single(service.Targets, t => t.StartsWith("/get_send_score?ime=", StringComparison.Ordinal));
        Assert.Equal("Orla", screen.hiScores[0].txtName.Text);
        Assert.Equal("#12", screen.hiScores[^1].txtStt!.Text);
        var own = ScreenOf(screen.hiScores[^1].txtScore);
        // Searches a full-width band 20 pixels either side of the score's origin. The blue limit
        // of 130 keeps white text from counting as gold.
        var gold = Find(shot, 0, shot.Width, (int)own.Y - 20, (int)own.Y + 20, (r, g, b) => r > 200 && g > 150 && b < 130);
        Assert.True(gold.Count > 100, $"only {gold.Count} gold pixels on the player's own row");
    }

    /// <summary>
    /// Maps the component's local origin to canvas space, then to screen pixels; the component
    /// needs a UIRect.
    /// </summary>
    static System.Numerics.Vector2 ScreenOf(Component ui) =>
        Canvas.CanvasToScreen(System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, ui.GetComponent<UIRect>()!.ToCanvas()));
}
