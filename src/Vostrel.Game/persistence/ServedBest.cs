using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;

namespace Vostrel.Game.Persistence;

/// <summary>A best the leaderboard service holds, brought into the preferences file (after a reinstall, say).</summary>
public static class ServedBest
{
    /// <summary>
    /// Takes the service's best where it is higher than the stored one. The answer is outside input and scores are
    /// not verified yet, so a best is taken only within what a game can score and what this install has reached
    /// itself (a game in progress may be ahead of the stored best); anything else would put a forged number in
    /// the preferences file for good.
    /// </summary>
    public static void Take(int served, RankBoard board)
    {
        // a day's best is not the mode's best
        if (board.IsDaily) return;
        var stored = board.StoredBest();
        if (served <= stored && served >= 0) return;
        // another mode's board: only its stored best, the running game holds none of it
        var game = board.IsPlayed ? Component.Live(Manager.instance) : null;
        var reached = Math.Max(stored, game?.bestScore ?? 0);
        if (served < 0 || served > Manager.MAX_SCORE || served > reached)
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
}
