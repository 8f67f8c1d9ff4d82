using System.Globalization;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Online;

/// <summary>
/// The leaderboard service's one request: a GET that posts the board's stored best under the device (or the
/// signing install) and the player's name, and answers with the ranking. It knows the address and the answer's
/// shape, and nothing of the screen or the preferences.
/// </summary>
public static class ScoreService
{
    /// <summary>Sends the request for <paramref name="board"/>; <paramref name="answered"/> gets the answer on the frame loop.</summary>
    public static void Send(RankBoard board, Action<HttpAnswer> answered)
    {
        void Answered(HttpAnswer answer)
        {
            Install.Unknown(answer);
            answered(answer);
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

    /// <summary>The address of an unsigned request, its values as they are now, each percent-encoded.</summary>
    public static string RequestUrl(RankBoard board) => Data.LINK_SERVER_SCORE + Query(Device.UniqueIdentifier, board);

    static string DailyQuery() => "daily?name_game=" + Uri.EscapeDataString(RankBoard.ModeBoard(RankBoard.Daily).NameGame) + "&around=4";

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

    /// <summary>The daily answer: today's board, in the leaderboard's own fields.</summary>
    internal sealed class DailyData
    {
        public LeaderBoardData? today = null;
    }

    /// <summary>The answer's ranking; null when it does not parse or lacks the fields the screen shows.</summary>
    public static LeaderBoardData? Parse(string text, RankBoard board)
    {
        LeaderBoardData? data;
        try
        {
            data = board.IsDaily ? JsonRecords.FromJson(text, GameJson.Default.DailyData)?.today : JsonRecords.FromJson(text, GameJson.Default.LeaderBoardData);
        }
        catch (JsonException)
        {
            return null;
        }
        if (data == null || data.pre_player == null || data.pre_player.Exists(static p => p == null || p.player_name == null)) return null;
        return data;
    }
}
