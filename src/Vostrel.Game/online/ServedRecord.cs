using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Online;

/// <summary>What fetching a verified game's record came to: the game to watch, or the key of what to tell the player.</summary>
public readonly record struct ServedGame(ReplayRead? Read, string? Message)
{
    public bool Ok => Read is { Ok: true };
}

/// <summary>
/// The record behind a verified row of a board, fetched from the service ("runs/ID/record": the gzip'd record as it
/// was posted) and checked as a replay file is before anything plays it.
/// </summary>
public static class ServedRecord
{
    public const string GONE = "watch.gone", OFFLINE = "watch.offline", DAMAGED = "watch.damaged";

    /// <summary>The record's address at the service; run ids are the service's own lowercase hex.</summary>
    public static string? UrlOf(string? runId)
    {
        if (runId == null || runId.Length is 0 or > 64) return null;
        foreach (var c in runId)
            if (c is not (>= '0' and <= '9') and not (>= 'a' and <= 'f')) return null;
        return Data.LINK_SERVER_SCORE + "runs/" + runId + "/record";
    }

    /// <summary>
    /// Fetches the record of <paramref name="runId"/>, a game of <paramref name="mode"/> ending on
    /// <paramref name="score"/> as its row says; <paramref name="done"/> runs on the frame loop.
    /// </summary>
    public static void Fetch(string runId, TypeGame mode, int score, Action<ServedGame> done)
    {
        var url = UrlOf(runId);
        if (url == null)
        {
            done(new ServedGame(null, GONE));
            return;
        }
        Http.Get(url, answer =>
        {
            if (answer.Status == 404)
            {
                // a higher game has replaced it since the board was read, or it was never kept
                done(new ServedGame(null, GONE));
                return;
            }
            if (!answer.Ok)
            {
                Log.Info($"The record of run {runId} could not be fetched: {answer.Error}");
                done(new ServedGame(null, OFFLINE));
                return;
            }
            if (answer.Bytes is not { Length: > 0 } packed || packed.Length > ReplayFile.MostBytes)
            {
                Log.Warning($"The service answered the record of run {runId} with {answer.Bytes?.Length ?? 0} bytes, not a record.");
                done(new ServedGame(null, DAMAGED));
                return;
            }
            var read = ReplayFile.Read(ReplayFile.Pack(packed, mode, score));
            if (!read.Ok)
            {
                Log.Warning($"The record of run {runId}: {read.Problem}");
                done(new ServedGame(null, DAMAGED));
                return;
            }
            done(new ServedGame(read, null));
        });
    }
}
