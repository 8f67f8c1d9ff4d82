/*
 * Checks the path from a leaderboard row to the replay viewer: the row's button fetches the run's
 * record, the record is checked against the row, and the viewer is opened with it. The real viewer
 * is replaced by a callback that notes what it was given, so an empty list means that nothing was
 * opened. One played game supplies both the row's score and the served record, and the two must
 * agree for the record to be accepted. Board and record are scripted under separate addresses on
 * the headless host, and each must be set before the request that needs it.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Language;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Online;

/// <summary>Watching a verified row's game from the leaderboard, against a scripted service.</summary>
public sealed class LeaderBoardWatchTests : IDisposable
{
    const string Run = "00c0ffee";
    /// <summary>
    /// Declared ahead of the played game because field initialisers run in order, so the host is up
    /// by the time the game is played.
    /// </summary>
    readonly HeadlessHost host = GameApp.Headless(seed: 1);
    /// <summary>What the viewer was asked to open: the record, the way back, the player named.</summary>
    readonly List<(GameRecord Record, Action? Reopen, string? Who)> opened = new();
    // before any game the leaderboard opens on the 10 × 10 board
    readonly GameModel game = PlayedGames.Played(TypeGame.Classic10, 11, 40);

    /// <summary>
    /// Runs after the field initialisers, so the host and the list exist when the callback is
    /// registered.
    /// </summary>
    public LeaderBoardWatchTests() => ReplayWatch.Use((record, reopen, who) => opened.Add((record, reopen, who)));

    public void Dispose() => host.Dispose();

    static LeaderBoard Screen => LeaderBoard.instance!;
    static string Board => Data.LINK_SERVER_SCORE + Data.CHILD_ROOT;
    static string RecordUrl => Data.LINK_SERVER_SCORE + "runs/" + Run + "/record";

    /// <summary>The board: a watchable best, a verified row whose record is not kept, an old unverified row.</summary>
    string Answer() => TestJson.Serialize(new
    {
        score = 0, current_position = 0, avt = 0,
        pre_player = new object[]
        {
            new { player_name = "Ada", score = game.Score, rank = 1, verified = true, run_id = Run },
            new { player_name = "Bo", score = 90, rank = 2, verified = true },
            new { player_name = "Cy", score = 80, rank = 3, verified = false, run_id = "12ab" },
        },
        around_player = Array.Empty<object>(),
    });

    /// <summary>
    /// Scripts a single board answer, so a test that opens the board again has to script another.
    /// The check at the end makes a failed opening show up here and not later in the test.
    /// </summary>
    void Open()
    {
        host.Net.Reply(Board, Answer());
        DataServer.Request(RequestAction.ShowLeaderBoard);
        host.RunSeconds(0.5f);
        Assert.True(Screen.Frame.ActiveSelf);
    }

    /// <summary>
    /// Asks whether the button is active in the hierarchy, so a button inside a hidden row doesn't
    /// count.
    /// </summary>
    static bool Watchable(int row) => Screen.hiScores[row].watchButton!.Object.ActiveInHierarchy;

    int RecordRequests => host.Net.Sent.Count(s => s.Url == RecordUrl);

    [Fact]
    public void A_row_with_a_kept_record_is_watched_in_the_viewer_and_the_way_back_reopens_its_board()
    {
        Open();
        // only a row naming its run can be watched; a row naming none, verified or not, shows no control
        Assert.Equal([true, false, true], [Watchable(0), Watchable(1), Watchable(2)]);
        Assert.True(Screen.hiScores[1].verifiedMark!.Object.ActiveSelf);

        // The delay of 10 frames leaves room to see the spinner after 2 frames; the 12 that follow
        // bring the record in.
        host.Net.ReplyBytes(RecordUrl, PlayedGames.Gzip(game.Record.ToJson()), delayFrames: 10);
        host.Tap(host.CanvasToScreen(Centre(Screen.hiScores[0].watchButton!.Object)));
        host.RunFrames(2);
        Assert.Equal(1, RecordRequests);
        // the game's spinner while the record comes
        Assert.True(Screen.loadingObject.ActiveSelf);
        Assert.Empty(opened);

        host.RunFrames(12);
        var (record, reopen, who) = Assert.Single(opened);
        Assert.False(Screen.loadingObject.ActiveSelf);
        Assert.Equal("Ada", who);
        Assert.Equal(game.Record.Events, record.Events);
        // Playing the received record again must reach the same score and the same number of
        // filled cells, which shows that it survived packing and transfer.
        var replay = Replay.Run(record);
        Assert.Equal((game.Score, game.GetCellsData().Count), (replay.Score, replay.Cells.Count));

        // back from the viewer: the same board again
        int asked = host.Net.Sent.Count;
        host.Net.Reply(Board, Answer());
        reopen!();
        host.RunFrames(2);
        Assert.Contains("name_game=Tarrowin", host.Net.Sent.Skip(asked).Single().Url);
    }

    public enum Outcome { Gone, Offline, Down, NotARecord, OtherScore }

    /// <summary>
    /// Five causes lead to three messages. A 404 means that the record is gone, a lost connection
    /// and a 503 both count as offline, and both an unreadable body and a readable record with the
    /// wrong score count as damaged.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Gone, ServedRecord.GONE)]
    [InlineData(Outcome.Offline, ServedRecord.OFFLINE)]
    [InlineData(Outcome.Down, ServedRecord.OFFLINE)]
    [InlineData(Outcome.NotARecord, ServedRecord.DAMAGED)]
    [InlineData(Outcome.OtherScore, ServedRecord.DAMAGED)]
    public void A_record_that_cannot_be_watched_says_why_and_the_ranking_stays(Outcome outcome, string message)
    {
        Open();
        switch (outcome)
        {
            case Outcome.Gone: host.Net.ReplyStatus(RecordUrl, 404, """{"status":0,"message":"no record is served for this run"}"""); break;
            case Outcome.Offline: host.Net.Fail(RecordUrl); break;
            case Outcome.Down: host.Net.ReplyStatus(RecordUrl, 503); break;
            case Outcome.NotARecord: host.Net.ReplyBytes(RecordUrl, "<html>a proxy's page</html>"u8.ToArray()); break;
            // the record of another game than the row's
            case Outcome.OtherScore: host.Net.ReplyBytes(RecordUrl, PlayedGames.Gzip(PlayedGames.Played(TypeGame.Classic10, 12, 40).Record.ToJson())); break;
        }
        // Calls the screen directly, as tapping is covered by the test above.
        Screen.Watch(Screen.hiScores[0]);
        host.RunFrames(3);

        Assert.Empty(opened);
        Assert.Equal(Strings.T(message), Notice.instance!.line.Text);
        // A failed fetch is reported in a notice over the ranking, which stays open with its popup
        // id unchanged.
        Assert.True(Screen.Frame.ActiveSelf);
        Assert.False(Screen.loadingObject.ActiveSelf);
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);
        // and it can be tried again
        Assert.False(Screen.isFetching);
    }

    [Fact]
    public void The_keys_reach_the_watch_control_and_press_it()
    {
        Open();
        host.Net.ReplyBytes(RecordUrl, PlayedGames.Gzip(game.Record.ToJson()));
        var watch = Screen.hiScores[0].watchButton!;
        // Tabs until the button has the focus. The limit of 40 ends the loop if it is never
        // reached, and the assertion after it then fails.
        for (int k = 0; k < 40 && UIFocus.Focused != watch; k++)
        {
            host.Key(Keys.Tab);
            host.RunFrames(1);
        }
        Assert.Same(watch, UIFocus.Focused);
        host.Key(Keys.Enter);
        host.RunFrames(3);
        Assert.Equal(1, RecordRequests);
        Assert.Single(opened);
    }

    /// <summary>
    /// The screen is hidden while the record is still 30 frames away. The second that follows
    /// outlasts the delay, so the record does arrive and must be ignored.
    /// </summary>
    [Fact]
    public void A_record_arriving_after_the_screen_closed_opens_nothing()
    {
        Open();
        host.Net.ReplyBytes(RecordUrl, PlayedGames.Gzip(game.Record.ToJson()), delayFrames: 30);
        Screen.Watch(Screen.hiScores[0]);
        Screen.Hide();
        host.RunSeconds(1f);
        Assert.Empty(opened);
        Assert.Equal(PopupId.None, Data.idPopup);
    }

    static Vector2 Centre(SceneObject o) => Vector2.Transform(Vector2.Zero, o.GetComponent<UIRect>()!.ToCanvas());
}
