using Vostrel.Game.Language;
using System.Net.Http;
using System.Text.Json;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

/// <summary>
/// A headless game against the real service, in-process on a loopback port: the install asks for its identity and
/// a run, plays a whole game through the touch path, posts the record at game over, and finds its score ranked as
/// verified; a forged claim and a record worked on afterwards are refused.
/// </summary>
public sealed class VerifiedEndToEndTests
{
    /// <summary>Real HTTP, but each request waits for its answer, so the answer reaches the frame loop in the next frame.</summary>
    internal sealed class WaitingHttp(IHttpService inner) : IHttpService
    {
        public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete) => Wait(done => inner.Get(url, timeout, done), complete);

        public void Send(HttpCall call, TimeSpan timeout, Action<HttpAnswer> complete) => Wait(done => inner.Send(call, timeout, done), complete);

        static void Wait(Action<Action<HttpAnswer>> start, Action<HttpAnswer> complete)
        {
            using var answered = new ManualResetEventSlim();
            HttpAnswer answer = default;
            start(a =>
            {
                answer = a;
                answered.Set();
            });
            Assert.True(answered.Wait(TimeSpan.FromSeconds(30)), "the service never answered");
            complete(answer);
        }
    }

    [Fact]
    public Task On_sqlite() => PlayPostAndFind("Sqlite");

    [RedisFact]
    public Task On_redis() => PlayPostAndFind("Redis");

    static async Task PlayPostAndFind(string engine)
    {
        await using var service = await LiveService.Start(engine, verifiedOnly: true);
        using var host = GameApp.Headless("GamePlay", 8, seed: 3);
        using var desktop = new DesktopHttp();
        Http.Use(new WaitingHttp(desktop));
        Data.LINK_SERVER_SCORE = service.BaseAddress;
        Data.isAdverts = false;
        // the run is asked for before the board deals, as the menu does while it leaves
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        var driver = new GameDriver(host);
        driver.WaitForPlay();
        Assert.NotNull(Install.Current);
        var manager = GameDriver.Manager;
        long seed = manager.model.Record.Seed;

        GameRecord? finished = null;
        manager.onGameFinished += r => finished = r;
        for (int drops = 0; finished == null && drops < 400; drops++)
        {
            if (GameDriver.FirstFit() is not { } fit)
            {
                host.RunSeconds(0.5f);
                continue;
            }
            driver.Drag(fit.block, fit.i, fit.j);
            host.RunSeconds(0.6f);
        }
        Assert.NotNull(finished);
        host.RunSeconds(3f);
        int score = Replay.Run(finished).Score;
        Assert.True(score > 0);
        Assert.Empty(VerifiedRuns.Waiting);

        // the game's own leaderboard shows it, verified with its record kept: it can be watched
        GameRecord? watched = null;
        ReplayWatch.Use((record, _, _) => watched = record);
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.RunSeconds(1f);
        var top = LeaderBoard.instance!.hiScores[0];
        Assert.Equal((Data.namePlayer, Strings.Number(score)), (top.txtName.Text, top.txtScore.Text));
        Assert.True(top.watchButton!.Object.ActiveSelf);

        // watched: the record comes over real HTTP as the service keeps it, and the viewer gets the very game
        LeaderBoard.instance.Watch(top);
        host.RunSeconds(0.5f);
        Assert.NotNull(watched);
        Assert.Equal(finished!.ToJson(), watched.ToJson());

        // a forged score by the old request is kept off the ranking
        var forged = await service.PostUnsigned("forger", 90_000_000, "Forger");
        Assert.Equal(0, forged.GetProperty("current_position").GetInt32());
        Assert.Equal(score, forged.GetProperty("pre_player")[0].GetProperty("score").GetInt32());

        // the record with one more drop after its end, posted under a fresh run, is refused and names the event
        var run = await service.NewRun(Install.Current!, "PlomavicVostrel");
        Assert.NotEqual(seed, run.Seed);
        var worked = GameRecord.FromJson(finished!.ToJson())!;
        worked.Events.Add(RecordEvent.Place(0, 0, 0));
        var (status, message) = await service.PostRecord(Install.Current!, run.Id, score, worked.ToJson());
        Assert.Equal(400, status);
        Assert.StartsWith("event " + (worked.Events.Count - 1) + " (place slot 0 at 0,0): the game has ended", message);
    }
}
