using System.Globalization;
using Vostrel.Platform;

using Vostrel.Game.Online;

namespace Vostrel.Game.Screens;

/// <summary>One row of the leaderboard: rank (own row only), name and score.</summary>
public class HiScore : Component
{
    public UIText? txtStt;
    public UIText txtName = null!;
    public UIText txtScore = null!;
    /// <summary>The mark of a score the service verified by replaying its game.</summary>
    public UIImage? verifiedMark;

    public void setName(string playerName) => txtName.Text = playerName;

    public void setScore(int score) => txtScore.Text = Strings.Number(score);

    /// <summary>The player's place; none yet (0: no score on this board) shows as a dash, not as "#0".</summary>
    public void setStt(int stt)
    {
        if (txtStt != null) txtStt.Text = stt > 0 ? T("leaderboard.place", ("place", stt)) : "–";
    }

    public void setVerified(bool verified) => verifiedMark?.Object.SetActive(verified);

    /// <summary>Watches the game behind the row's score; shown only on a row whose record the service keeps.</summary>
    public UIButton? watchButton;
    /// <summary>The row's entry while it can be watched, else null.</summary>
    public LeaderBoardData.Player? watchable;

    /// <summary>A row with its game's record at the service offers it in place of the verified mark (that game is verified).</summary>
    public void setWatch(LeaderBoardData.Player? entry)
    {
        watchable = entry;
        if (watchButton == null) return;
        watchButton.Object.SetActive(entry != null);
        if (entry != null) verifiedMark?.Object.SetActive(false);
    }

    // avatars are not shown
    public void setAvt(int idAvt) { }
}
