namespace Vostrel.Server.Storage;

/// <summary>
/// Where the best scores live. Every engine ranks the same way: higher score first, and between
/// equal scores whoever reached that score first.
/// </summary>
public interface IScoreStore
{
    /// <summary>The engine's name as the configuration spells it.</summary>
    string Engine { get; }

    /// <summary>
    /// Records one request: the best is raised only when the posted score beats it, the name and
    /// avatar are replaced every time. Answers the player's standing after the change.
    /// </summary>
    Task<Standing> PostAsync(ScorePost post, int top, int around, CancellationToken cancel);

    /// <summary>
    /// Records one request as <see cref="PostAsync"/> does, for a caller that shows no rank from this board:
    /// answers the best and avatar held after it. Engines that can skip the ranking do.
    /// </summary>
    async Task<(int Score, int Avatar)> RecordAsync(ScorePost post, CancellationToken cancel)
    {
        var standing = await PostAsync(post, 1, 0, cancel);
        return (standing.Score, standing.Avatar);
    }

    /// <summary>
    /// Bulk path for seeding a board (load runs, migrations): every entry is a new player, reached
    /// in list order after everyone already stored.
    /// </summary>
    Task FillAsync(string game, IReadOnlyList<FillEntry> entries, CancellationToken cancel);

    /// <summary>A cheap round trip to the storage, for the health check.</summary>
    Task<StoreHealth> CheckAsync(CancellationToken cancel);
}

public readonly record struct ScorePost(string Game, string Device, string Name, int Avatar, int Score);

public readonly record struct FillEntry(string Device, string Name, int Avatar, int Score);

/// <summary>A row of the ranking; <see cref="Rank"/> is 1-based; <see cref="Member"/> is the device or install it belongs to.</summary>
public readonly record struct RankedPlayer(string Name, int Score, int Avatar, int Rank, string Member = "");

/// <summary>
/// The poster's best and rank, the top of the board, and the window around the poster (the
/// players ranked just above, the poster, then those just below).
/// </summary>
public sealed record Standing(int Score, int Avatar, int Position, IReadOnlyList<RankedPlayer> Top, IReadOnlyList<RankedPlayer> Around);

public readonly record struct StoreHealth(bool Ok, string Detail);

/// <summary>The board cannot place one more player on this score in its order (see <see cref="TieBreak.Span"/>).</summary>
public sealed class BoardFullException(string game, int score)
    : Exception("board " + game + " has ordered " + TieBreak.Span.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
        + " players reaching " + score + " while it was held, and can order no more");
