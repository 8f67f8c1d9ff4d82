using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>The records of the verified bests: kept as they were posted, served by their run, named on the board's rows.</summary>
public static class RecordRoutes
{
    /// <summary>A run's record never changes: once fetched it may be kept for good (it can only stop being served).</summary>
    const string Immutable = "public, max-age=31536000, immutable";

    public static void MapRecords(this WebApplication app, string rateLimitPolicy) =>
        app.MapGet("/runs/{id}/record", Record).RequireRateLimiting(rateLimitPolicy);

    /// <summary>
    /// Keeps a counted run's record as its install's best on the verified board and, for a daily, on the day's board.
    /// The score is counted already: a storage fault here costs the replay, not the post.
    /// </summary>
    internal static async Task KeepAsync(IRecordStore records, RunTicket run, string member, int score, byte[] packed, RunOptions options,
        ILogger log, CancellationToken cancel)
    {
        try
        {
            await records.KeepBestRecordAsync(Boards.Verified(run.Game), member, run.Id, score, packed, null, cancel);
            if (run.Day != "")
                await records.KeepBestRecordAsync(Boards.Daily(run.Day, run.Game), member, run.Id, score, packed,
                    TimeSpan.FromDays(options.DailyKeepDays), cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "The record of counted run {Run} was not kept", run.Id);
        }
    }

    /// <summary>The rows of one board, each install's row naming the run whose record holds its best there.</summary>
    internal static async Task<(PlayerAnswer[] Top, PlayerAnswer[] Around)> RowsAsync(IRecordStore records, string board,
        IReadOnlyList<RankedPlayer> top, IReadOnlyList<RankedPlayer> around, CancellationToken cancel)
    {
        var members = new List<string>(top.Count + around.Count);
        foreach (var p in top) if (Boards.IsInstall(p.Member)) members.Add(p.Member);
        foreach (var p in around) if (Boards.IsInstall(p.Member)) members.Add(p.Member);
        var rows = (Top: ServerApp.Rows(top), Around: ServerApp.Rows(around));
        if (members.Count == 0) return rows;
        var runs = await records.BestRunsAsync(board, members, cancel);
        int next = 0;
        void Name(PlayerAnswer[] answers, IReadOnlyList<RankedPlayer> players)
        {
            for (int i = 0; i < answers.Length; i++)
                if (Boards.IsInstall(players[i].Member)) answers[i] = answers[i] with { RunId = runs[next++] };
        }
        Name(rows.Top, top);
        Name(rows.Around, around);
        return rows;
    }

    static async Task<IResult> Record(string id, IRecordStore records, HttpContext http, CancellationToken cancel)
    {
        // run ids are the service's own lowercase hex: nothing else is looked up
        byte[]? record = id.Length is > 0 and <= 64 && !id.AsSpan().ContainsAnyExcept("0123456789abcdef")
            ? await records.RecordAsync(id, cancel) : null;
        var headers = http.Response.Headers;
        if (record == null)
        {
            // an unposted run may still be counted: a miss is never kept
            headers.CacheControl = "no-store";
            return Results.Json(new ErrorAnswer(0, "no record is served for this run: it was not counted, or a higher score has replaced it"),
                TrustJson.Default.ErrorAnswer, statusCode: StatusCodes.Status404NotFound);
        }
        string tag = "\"" + id + "\"";
        headers.CacheControl = Immutable;
        headers.ETag = tag;
        if (http.Request.Headers.IfNoneMatch.Contains(tag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        // the gzip is the file itself, not a transfer encoding: a client stores it as it comes
        headers.ContentDisposition = "attachment; filename=\"" + id + ".json.gz\"";
        return Results.Bytes(record, "application/gzip");
    }
}
