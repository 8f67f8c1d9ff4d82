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
        if (board.IsDaily)
        {
            if (verified) Verified(RankBoard.DailyMode, answer.day is { Length: > 0 } day ? day : VerifiedRuns.Today, answer);
        }
        else if (Take(answer.score, board, verified) && verified && board.Mode != TypeGame.None) RecordHome(answer, board.Mode, "");
    }

    /// <summary>
    /// Takes the service's best where it is higher than the stored one. A <paramref name="verified"/> best (the
    /// install's own entry, which only games the service replayed raise) comes home whatever this install reached:
    /// it was played on another machine, or before a reinstall. Anything else is outside input a forger could
    /// shape, so it is taken only within what a game can score and what this install has reached itself (a game in
    /// progress may be ahead of the stored best); beyond that it would put a forged number in the file for good.
    /// </summary>
    public static bool Take(int served, RankBoard board, bool verified = false)
    {
        // a day's best is not the mode's best
        if (board.IsDaily) return false;
        var stored = board.StoredBest();
        if (served <= stored && served >= 0) return false;
        // another mode's board: only its stored best, the running game holds none of it
        var game = board.IsPlayed ? Component.Live(Manager.instance) : null;
        var reached = Math.Max(stored, game?.bestScore ?? 0);
        if (served < 0 || served > Manager.MAX_SCORE || (served > reached && !verified))
        {
            Log.Warning($"The leaderboard service answered a best of {served} for \"{board.BestKey}\", "
                + $"beyond the {reached} this install has reached; it is ignored.");
            return false;
        }
        // the service never lowers a best, the live game's included
        if (game != null && game.bestScore < served) game.SynchronizedBestScore(served);
        PreferencesStore.SetInt(board.BestKey, served);
        PreferencesStore.Flush();
        return true;
    }

    /// <summary>
    /// A best the service replayed for this install (from a signed answer): the mode's best, or with a
    /// <paramref name="day"/> that day's daily best, rises to it and never falls; a game in play on that board shows it.
    /// </summary>
    public static void Verified(TypeGame mode, string day, LeaderBoardData answer)
    {
        int served = answer.score;
        if (served <= 0 || served > Manager.MAX_SCORE) return;
        if (day.Length == 0)
        {
            foreach (var b in RankBoard.All)
                if (b.Mode == mode && !b.IsDaily && Take(served, b, verified: true)) RecordHome(answer, mode, day);
            return;
        }
        if (!VerifiedRuns.DailyBestCameHome(mode, day, served)) return;
        RecordHome(answer, mode, day);
        if (Data.isDaily && Manager.RulesMode == mode && Manager.DailyDay == day && Component.Live(Manager.instance) is { } game
            && game.bestScore < served)
            game.SynchronizedBestScore(served);
    }

    /// <summary>
    /// A best that came home brings its game too, when the answer names the run behind the install's own row: the
    /// record is fetched and, once it replays to that best, kept as the board's best game.
    /// </summary>
    static void RecordHome(LeaderBoardData answer, TypeGame mode, string day)
    {
        var own = OwnRow(answer);
        int served = answer.score;
        var kept = day.Length > 0 ? day : null;
        if (own?.run_id is not { } run || own.score != served || served <= BestGames.KeptScore(mode, kept)) return;
        ServedRecord.Fetch(run, mode, served, got =>
        {
            if (got.Read is { Ok: true } read) BestGames.Came(read, kept);
        });
    }

    /// <summary>The install's own row among those answered: the one at its place.</summary>
    static LeaderBoardData.Player? OwnRow(LeaderBoardData answer)
    {
        if (answer.current_position <= 0) return null;
        var top = answer.pre_player;
        for (int i = 0; top != null && i < top.Count; i++)
            if (top[i] != null && (top[i].rank > 0 ? top[i].rank : i + 1) == answer.current_position) return top[i];
        foreach (var p in answer.around_player ?? [])
            if (p != null && p.rank == answer.current_position) return p;
        return null;
    }
}
