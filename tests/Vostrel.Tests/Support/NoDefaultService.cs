using Vostrel.Game;
using Vostrel.Platform;

namespace Vostrel.Tests.Support;

/// <summary>
/// Keeps the test run off the leaderboard service a developer may have running at the shipped address: requests
/// meant for it go to a closed loopback port instead, so they fail as a real refused connection would.
/// </summary>
public sealed class NoDefaultService(IHttpService inner) : IHttpService
{
    /// <summary>Nothing listens here (the discard port), so a request fails at once.</summary>
    public const string ClosedAddress = "http://127.0.0.1:9/";

    /// <summary>The variable that points a started copy of the game at <see cref="ClosedAddress"/>.</summary>
    public const string Variable = "VOSTREL_LINK_SERVER_SCORE";

    static readonly string shipped = GameSettings.Get("LINK_SERVER_SCORE");

    public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        if (url.StartsWith(shipped, StringComparison.Ordinal)) url = ClosedAddress + url[shipped.Length..];
        inner.Get(url, timeout, complete);
    }
}
