using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>
/// Which board a get_send_score request lands on. An unsigned request is today's: its device's
/// entry on the open board. A signed one is the install's own entry, which only verified runs
/// raise: its score is never taken, only its name. With VerifiedOnly the answer ranks against
/// the verified board, and an unsigned post is kept but holds no place there.
/// </summary>
public static class ScoreRoute
{
    public readonly record struct Outcome(IResult? Refusal, Standing? Standing);

    public static async Task<Outcome> PostAsync(HttpRequest request, ScoreQuery query, IScoreStore store, Signing signing,
        LeaderboardOptions limits, CancellationToken cancel)
    {
        var post = query.Post;
        if (Signing.IsSigned(request))
        {
            var check = await signing.VerifyAsync(request, ReadOnlyMemory<byte>.Empty, cancel);
            if (check.Install is not { } install)
                return new Outcome(Results.Json(Signing.Refusal(check.Problem!), AnswerJson.Default.ErrorAnswer, statusCode: StatusCodes.Status401Unauthorized), null);
            string board = limits.VerifiedOnly ? Boards.Verified(post.Game) : post.Game;
            string member = Boards.Member(install);
            // only a verified run puts an install on a board: until then it reads the board and holds no row there
            var seen = await ((ITrustStore)store).ViewAsync(board, member, limits.TopCount, query.Around, cancel);
            if (seen.Self == null) return new Outcome(null, new Standing(0, post.Avatar, 0, seen.Top, []));
            var own = post with { Game = board, Device = member, Score = 0 };
            return new Outcome(null, await store.PostAsync(own, limits.TopCount, query.Around, cancel));
        }
        if (limits.RequireSigned)
            return new Outcome(Results.Json(new ErrorAnswer(0, "this leaderboard takes signed requests only: update the game"), AnswerJson.Default.ErrorAnswer,
                statusCode: StatusCodes.Status401Unauthorized), null);

        if (!limits.VerifiedOnly) return new Outcome(null, await store.PostAsync(post, limits.TopCount, query.Around, cancel));
        // the open board's own rows and rank are not shown: only the best is wanted from it
        var open = await store.RecordAsync(post, cancel);
        var verified = await ((ITrustStore)store).ViewAsync(Boards.Verified(post.Game), null, limits.TopCount, 0, cancel);
        return new Outcome(null, new Standing(open.Score, open.Avatar, 0, verified.Top, []));
    }
}
