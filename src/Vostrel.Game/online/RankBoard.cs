using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Online;

/// <summary>
/// One ranking the leaderboard screen can switch to: a mode's, or another the service keeps. Each has its
/// identifier at the service, the key of the best score it posts, and the title that names it on the screen.
/// </summary>
public sealed class RankBoard
{
    /// <summary>The label of its switch on the screen.</summary>
    /// <summary>The key of its switch's label.</summary>
    public required string Tab { get; init; }
    public required string NameGame { get; init; }
    public required string BestKey { get; init; }
    public required Func<Sprite> Title { get; init; }
    /// <summary>The mode it ranks; None for a board that ranks no single mode.</summary>
    public TypeGame Mode { get; init; } = TypeGame.None;
    /// <summary>Today's daily board of <see cref="DailyMode"/>, verified games only; it takes no post.</summary>
    public bool IsDaily { get; init; }

    /// <summary>The day's challenge in <see cref="DailyMode"/> (its title names that mode).</summary>
    public static readonly RankBoard Daily = new()
    {
        Tab = "board.daily", NameGame = "", BestKey = "", IsDaily = true, Title = static () => GameArt.DailyTitle(DailyMode),
    };

    /// <summary>The daily mode the screen's own switch picked; None: the mode played last.</summary>
    public static TypeGame dailyMode;

    /// <summary>The mode whose day board the daily shows.</summary>
    public static TypeGame DailyMode => dailyMode != TypeGame.None ? dailyMode : Current.Mode != TypeGame.None ? Current.Mode : TypeGame.Classic8;

    /// <summary>The key of a mode's switch label ("8×8").</summary>
    public static string TabKey(TypeGame mode)
    {
        foreach (var b in boards)
            if (b.Mode == mode && !b.IsDaily) return b.Tab;
        return boards[2].Tab;
    }

    static readonly List<RankBoard> boards = [Of(TypeGame.Classic8, "board.classic8"), Of(TypeGame.Classic10, "board.classic10"), Of(TypeGame.Bomb, "board.bomb"), Of(TypeGame.Time, "board.time"), Daily];
    static readonly int modeBoards = boards.Count;

    static RankBoard() => Statics.OnReset(() =>
    {
        boards.RemoveRange(modeBoards, boards.Count - modeBoards);
        dailyMode = TypeGame.None;
    });

    static RankBoard Of(TypeGame mode, string tab)
    {
        var (name, best) = Data.ScoreKeys(mode);
        return new RankBoard { Tab = tab, NameGame = name, BestKey = best, Title = () => GameArt.ModeTitle(mode), Mode = mode };
    }

    /// <summary>The boards in the order of their switches: the four modes, then any added.</summary>
    public static IReadOnlyList<RankBoard> All => boards;

    /// <summary>Adds a board after the modes' (before the screens are built, so their switches include it).</summary>
    public static void Add(RankBoard board) => boards.Add(board);

    /// <summary>
    /// The board a leaderboard button opens: the one the game posts to now, that is the mode played last, and
    /// before any game the one of the identifier and key the game starts with.
    /// </summary>
    public static RankBoard Current
    {
        get
        {
            foreach (var b in boards)
                if (b.NameGame == Data.NAME_GAME && b.BestKey == Data.KEY_BEST_SCORE) return b;
            return boards[0];
        }
    }

    /// <summary>The mode board a board stands for: itself, or for the daily the mode it shows.</summary>
    public static RankBoard ModeBoard(RankBoard board)
    {
        if (!board.IsDaily) return board;
        foreach (var b in boards)
            if (b.Mode == DailyMode && !b.IsDaily) return b;
        return Current;
    }

    /// <summary>The board's stored best, as it is posted (a damaged value clamped).</summary>
    public int StoredBest() => Math.Clamp(Persistence.PreferencesStore.GetInt(BestKey, 0), 0, Manager.MAX_SCORE);

    /// <summary>The board the running game posts to, whose best the game holds too (a daily holds the day's best instead).</summary>
    public bool IsPlayed => BestKey == Data.KEY_BEST_SCORE && !Data.isDaily;
}
