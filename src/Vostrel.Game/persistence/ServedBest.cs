using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;

namespace Vostrel.Game.Persistence;

/// <summary>A best the leaderboard service holds, brought into the preferences file (after a reinstall, say).</summary>
public static class ServedBest
{
    /// <summary>
    /// The best of an answer: a mode board's into the preferences, and the answer to a signed request
    /// (<paramref name="verified"/>) for the daily board into the day's best.
    /// </summary>
    public static void Take(LeaderBoardData answer, RankBoard board, bool verified)
    {
        if (!board.IsDaily) Take(answer.score, board, verified);
        else if (verified) Verified(RankBoard.DailyMode, answer.day is { Length: > 0 } day ? day : VerifiedRuns.Today, answer.score);
    }

    /// <summary>
    /// Takes the service's best where it is higher than the stored one. A <paramref name="verified"/> best (the
    /// install's own entry, which only games the service replayed raise) comes home whatever this install reached:
    /// it was played on another machine, or before a reinstall. Anything else is outside input a forger could
    /// shape, so it is taken only within what a game can score and what this install has reached itself (a game in
    /// progress may be ahead of the stored best); beyond that it would put a forged number in the file for good.
    /// </summary>
    public static void Take(int served, RankBoard board, bool verified = false)
    {
        // a day's best is not the mode's best
        if (board.IsDaily) return;
        var stored = board.StoredBest();
        if (served <= stored && served >= 0) return;
        // another mode's board: only its stored best, the running game holds none of it
        var game = board.IsPlayed ? Component.Live(Manager.instance) : null;
        var reached = Math.Max(stored, game?.bestScore ?? 0);
        if (served < 0 || served > Manager.MAX_SCORE || (served > reached && !verified))
        {
            Log.Warning($"The leaderboard service answered a best of {served} for \"{board.BestKey}\", "
                + $"beyond the {reached} this install has reached; it is ignored.");
            return;
        }
        // the service never lowers a best, the live game's included
        if (game != null && game.bestScore < served) game.SynchronizedBestScore(served);
        PreferencesStore.SetInt(board.BestKey, served);
        PreferencesStore.Flush();
    }

    /// <summary>
    /// A best the service replayed for this install (from a signed answer): the mode's best, or with a
    /// <paramref name="day"/> that day's daily best, rises to it and never falls; a game in play on that board shows it.
    /// </summary>
    public static void Verified(TypeGame mode, string day, int served)
    {
        if (served <= 0 || served > Manager.MAX_SCORE) return;
        if (day.Length == 0)
        {
            foreach (var b in RankBoard.All)
                if (b.Mode == mode && !b.IsDaily) Take(served, b, verified: true);
            return;
        }
        if (!VerifiedRuns.DailyBestCameHome(mode, day, served)) return;
        if (Data.isDaily && Manager.RulesMode == mode && Manager.DailyDay == day && Component.Live(Manager.instance) is { } game
            && game.bestScore < served)
            game.SynchronizedBestScore(served);
    }
}
