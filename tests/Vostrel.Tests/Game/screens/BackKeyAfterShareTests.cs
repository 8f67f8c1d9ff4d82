using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>A bomb ends the game with a new best, the best is shared, and the leaderboard opened over game over.</summary>
public sealed class BackKeyAfterShareTests
{
    static string Base => Data.LINK_SERVER_SCORE + Data.CHILD_ROOT;

    static void Back(HeadlessHost host)
    {
        host.Key(Keys.Back);
        host.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData(true, false)]  // closed while the "Picture saved" notice is still up
    [InlineData(false, false)] // closed after it faded
    [InlineData(true, true)]   // the leaderboard asked for while the new-best screen still pops away
    public void The_back_key_closes_the_leaderboard_then_replays(bool noticeUp, bool quick)
    {
        using var folders = new TempFolders();
        using var d = GameDriver.Start(11);
        var host = d.Host;
        host.Net.ReplyAlways(Base, """{"score":0,"current_position":1,"avt":0,"pre_player":[],"around_player":[]}""");
        GameDriver.SetScore(GameDriver.Manager.score + 50);
        GameDriver.Manager.EndByItem();
        host.RunUntil(() => HighScore.instance!.frame.ActiveSelf, 6f, "the new-best screen");
        host.RunSeconds(3.5f);

        HighScore.instance!.ShareButton();
        host.RunFrames(2);
        Assert.True(Notice.IsShowing);
        if (!noticeUp) host.RunSeconds(Notice.SHOW_SECONDS);
        if (quick)
        {
            HighScore.instance.CloseButton();
            host.RunFrames(2);
        }
        else
        {
            d.CloseNewBest();
            Assert.Equal(noticeUp, Notice.IsShowing);
            host.RunSeconds(0.5f);
        }
        GameOver.instance!.RankButton();
        host.RunSeconds(0.5f);
        Assert.True(LeaderBoard.instance!.Frame.ActiveSelf);

        Back(host);
        Assert.False(LeaderBoard.instance.Frame.ActiveSelf);
        Assert.Equal(PopupId.GameOver, Data.idPopup);

        Back(host);
        Assert.False(Data.isGameOver);
    }
}
