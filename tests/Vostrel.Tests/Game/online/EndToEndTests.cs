using Vostrel.Game.Language;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>The game's own client, over real HTTP, against the real leaderboard service.</summary>
public sealed class EndToEndTests
{
    [Fact]
    public async Task The_game_posts_its_best_and_reads_the_ranking_through_the_service()
    {
        await using var service = await LiveService.Start();
        using var host = GameApp.Headless(seed: 1);
        using var desktop = new DesktopHttp();
        var http = new SignallingHttp(desktop);
        Http.Use(http);
        Data.LINK_SERVER_SCORE = service.BaseAddress;
        // a rival, and this device's best from before a reinstall
        await service.Post("rival", 5000, "Rival");
        await service.Post(Device.UniqueIdentifier, 7000, "Old name");

        Data.namePlayer = "Ana & Zoë";
        DataServer.Request(RequestAction.ShowLeaderBoard);
        http.WaitForLeaderBoard();
        host.Step();

        var screen = LeaderBoard.instance!;
        Assert.True(screen.Frame.ActiveSelf, "the ranking did not open");
        // the service's higher best is not taken: scores are not verified, and this install never reached it
        Assert.Equal(0, PreferencesStore.GetInt("BEST", 0));
        Assert.Equal(("Ana & Zoë", "7,000"), (screen.hiScores[0].txtName.Text, screen.hiScores[0].txtScore.Text));
        Assert.Equal(("Rival", "5,000"), (screen.hiScores[1].txtName.Text, screen.hiScores[1].txtScore.Text));
        Assert.Equal(("#1", "7,000"), (screen.hiScores[^1].txtStt!.Text, screen.hiScores[^1].txtScore.Text));
    }
}
