using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>
/// The leaderboard client. Its service arrives with the online work; until then a request only
/// opens nothing and is remembered, so callers are already wired.
/// </summary>
public class DataServer : Component
{
    public static DataServer? instance;
    static DataServer() => Statics.OnReset(ResetStatics);
    /// <summary>Actions asked for, in order (2 opens the leaderboard).</summary>
    public static readonly List<int> requests = new();

    public static void Request(int action)
    {
        requests.Add(action);
    }

    internal static void ResetStatics()
    {
        instance = null;
        requests.Clear();
    }
}
