using System.Globalization;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;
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
/// The leaderboard client: one GET posts the stored best score under the device and the player's name, fetches the
/// ranking, and brings the local best up to the service's when the service knows a higher one. It holds nothing
/// but the number of the newest request; the screen shows the states of a request itself.
/// </summary>
public static class DataServer
{
    static DataServer() => Statics.OnReset(ResetStatics);

    /// <summary>The newest request for the screen; an answer to an older one would show a stale ranking over it.</summary>
    static int latestScreenRequest;

    /// <summary>
    /// Every request posts and synchronises; one for the screen opens it in its loading state first. The board is
    /// the one the game posts to unless the screen's switch asks for another.
    /// </summary>
    public static void Request(RequestAction idAction, RankBoard? board = null)
    {
        board ??= RankBoard.Current;
        if (idAction == RequestAction.ShowLeaderBoard) Component.Live(LeaderBoard.instance)?.Show(board);
        // only the screen's requests replace one another: a request that shows nothing leaves them alone
        var serial = idAction == RequestAction.ShowLeaderBoard ? ++latestScreenRequest : 0;
        void Answered(HttpAnswer answer)
        {
            Install.Unknown(answer);
            if (serial != 0 && serial != latestScreenRequest) return;
            if (answer.Ok) RequestSuccess(answer.Text, idAction, board);
            else RequestFailed(idAction, busy: answer.Status == 429);
            // the service is back: a game that waited for it goes now
            if (answer.Ok) VerifiedRuns.Flush();
        }
        // the day's board is read, never posted to: its scores come from verified daily games only
        string query = board.IsDaily ? DailyQuery() : "";
        // an install with an identity signs: its entry on the board is its own, and only its verified games raise it
        // (an identity brought in a move file gets its own secret first: this is a contact with the service)
        Install.Settled(() =>
        {
            if (Install.Current is { } id) Http.Send(Install.Signed(id, "GET", board.IsDaily ? query : Query(id.install_id, board), null), Answered);
            else Http.Get(board.IsDaily ? Data.LINK_SERVER_SCORE + query : RequestUrl(board), Answered);
        }, retry: true);
    }

    static string DailyQuery() => "daily?name_game=" + Uri.EscapeDataString(RankBoard.ModeBoard(RankBoard.Daily).NameGame) + "&around=4";

    /// <summary>The daily answer: today's board, in the leaderboard's own fields.</summary>
    internal sealed class DailyData
    {
        public LeaderBoardData? today = null;
    }

    /// <summary>The address of a request, its values as they are now, each percent-encoded.</summary>
    public static string RequestUrl(RankBoard? board = null) => Data.LINK_SERVER_SCORE + Query(Device.UniqueIdentifier, board ?? RankBoard.Current);

    /// <summary>The request after the service's base address, for a device or an install.</summary>
    static string Query(string identity, RankBoard board)
    {
        // The clamped best the game shows: a damaged stored value would be refused by the service.
        var best = board.StoredBest();
        return Data.CHILD_ROOT
            + "?ime=" + Uri.EscapeDataString(identity)
            + "&name_game=" + Uri.EscapeDataString(board.NameGame)
            + "&mode_game=" + Data.GAME_MODE + "&score=" + Uri.EscapeDataString(best.ToString(CultureInfo.InvariantCulture))
            + "&player_name=" + Uri.EscapeDataString(Data.namePlayer ?? "")
            + "&avt=" + Uri.EscapeDataString("0")
            + "&around=" + Uri.EscapeDataString("4");
    }

    /// <summary>Handles an answer; one that does not parse or lacks the fields counts as a failed request.</summary>
    public static void RequestSuccess(string text, RequestAction idAction, RankBoard? board = null)
    {
        board ??= RankBoard.Current;
        LeaderBoardData? data;
        try
        {
            data = board.IsDaily ? JsonRecords.FromJson(text, GameJson.Default.DailyData)?.today : JsonRecords.FromJson(text, GameJson.Default.LeaderBoardData);
        }
        catch (JsonException)
        {
            data = null;
        }
        if (data == null || data.pre_player == null || data.pre_player.Exists(static p => p == null || p.player_name == null))
        {
            RequestFailed(idAction);
            return;
        }

        // a day's best is not the mode's best
        if (!board.IsDaily) SynchronizeBest(data.score, board);
        if (idAction == RequestAction.ShowLeaderBoard)
            Component.Live(LeaderBoard.instance)?.SetData(data.pre_player, data.score, data.current_position,
                data.around_player?.FindAll(static p => p is { player_name: not null }));
    }

    /// <summary>
    /// Takes the service's best where it is higher than the stored one. The answer is outside input and scores are
    /// not verified yet, so a best is taken only within what a game can score and what this install has reached
    /// itself (a game in progress may be ahead of the stored best); anything else would put a forged number in
    /// the preferences file for good.
    /// </summary>
    static void SynchronizeBest(int served, RankBoard board)
    {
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

    static void RequestFailed(RequestAction idAction, bool busy = false)
    {
        if (idAction == RequestAction.ShowLeaderBoard) Component.Live(LeaderBoard.instance)?.ShowFailure(busy);
    }

    static void ResetStatics() => latestScreenRequest = 0;
}
