using System.Globalization;
using Vostrel.Platform;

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

    // avatars are not shown
    public void setAvt(int idAvt) { }
}
