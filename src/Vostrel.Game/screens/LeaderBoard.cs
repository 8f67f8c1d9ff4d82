using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The leaderboard screen; its ranking view arrives with the online work.</summary>
public class LeaderBoard : Component
{
    public static LeaderBoard? instance;
    static LeaderBoard() => Statics.OnReset(() => instance = null);

    public void Hide() { }
    public void SetActiveNoti(bool isActive) { }
    public void SetActiveRename(bool isActive) { }
}
