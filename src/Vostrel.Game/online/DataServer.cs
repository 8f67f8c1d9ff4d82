using Vostrel.Platform;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Online;

/// <summary>What a leaderboard request is for; the numbers are the ones the callers have always passed.</summary>
public enum RequestAction
{
    /// <summary>Posts the stored best and takes the service's when it is higher; shows nothing.</summary>
    Post = 0,
    /// <summary>As <see cref="Post"/>, and opens the leaderboard screen, loading, until the answer fills it.</summary>
    ShowLeaderBoard = 2,
}

/// <summary>
/// The leaderboard request as the game makes it: the service's request (<see cref="ScoreService"/>), the best it
/// brings home (<see cref="ServedBest"/>), the screen's loading and filling (<see cref="LeaderBoard.Load"/>), and
/// the verified games that waited for the service. It holds nothing itself.
/// </summary>
public static class DataServer
{
    /// <summary>
    /// Every request posts and synchronises; one for the screen opens it in its loading state first. The board is
    /// the one the game posts to unless the screen's switch asks for another.
    /// </summary>
    public static void Request(RequestAction idAction, RankBoard? board = null)
    {
        board ??= RankBoard.Current;
        var screen = idAction == RequestAction.ShowLeaderBoard ? Component.Live(LeaderBoard.instance) : null;
        var load = screen?.Load(board) ?? 0;
        // a signed request's answer names the install's own entry, which only verified games raise
        var signed = Install.Current != null;
        ScoreService.Send(board, answer =>
        {
            var data = answer.Ok ? ScoreService.Parse(answer.Text, board) : null;
            if (data != null) ServedBest.Take(data, board, signed);
            Component.Live(screen)?.Loaded(load, data, busy: answer.Status == 429);
            // the service is back: a game that waited for it goes now
            if (answer.Ok) VerifiedRuns.Flush();
        });
    }

    /// <summary>The address of a request, its values as they are now, each percent-encoded.</summary>
    public static string RequestUrl(RankBoard? board = null) => ScoreService.RequestUrl(board ?? RankBoard.Current);

    /// <summary>
    /// Handles an answer's text; one that does not parse or lacks the fields counts as a failed request. The answer
    /// to a signed request is <paramref name="verified"/>.
    /// </summary>
    public static void RequestSuccess(string text, RequestAction idAction, RankBoard? board = null, bool verified = false)
    {
        board ??= RankBoard.Current;
        var data = ScoreService.Parse(text, board);
        if (data != null) ServedBest.Take(data, board, verified);
        if (idAction == RequestAction.ShowLeaderBoard) Component.Live(LeaderBoard.instance)?.Loaded(data);
    }
}
