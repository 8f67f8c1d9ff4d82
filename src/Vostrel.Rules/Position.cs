namespace Vostrel.Rules;

/// <summary>
/// A position to start a game from, built up piece by piece or drawn as text, and handed over as a saved game:
/// the only way a game starts anywhere but an empty board, so a game built from one still replays (its record
/// starts from the position). Tests, tools and benchmarks set boards up with it; play changes them by events.
/// </summary>
public sealed class Position
{
    readonly CellStatus[] status;
    readonly int[] jewel;
    readonly int[] number;
    readonly List<TrayPiece> tray = new(GameModel.TRAY_SLOTS);
    int score, steps;
    float clock;

    public Position(TypeGame mode)
    {
        Mode = mode;
        N = GameModel.BoardSize(mode);
        status = new CellStatus[N * N];
        jewel = new int[N * N];
        number = new int[N * N];
        clock = GameModes.Of(mode).ClockSeconds;
    }

    public TypeGame Mode { get; }
    public int N { get; }

    /// <summary>The game as it stands now, to change and start again from.</summary>
    public static Position Of(GameModel game)
    {
        var p = new Position(game.Mode) { score = game.Score, steps = game.CountStep, clock = game.TimeLeft };
        for (int i = 0; i < game.N; i++)
            for (int j = 0; j < game.N; j++)
            {
                var at = i * p.N + j;
                p.status[at] = game.StatusAt(i, j);
                p.jewel[at] = game.JewelAt(i, j);
                p.number[at] = game.ItemNumberAt(i, j);
            }
        p.tray.AddRange(game.Tray);
        return p;
    }

    /// <summary>
    /// A board drawn as text: one line per row, top row first; '.' empty, '#' a jewel (1), 'B' a bomb of 10,
    /// 'R' a rocket, 'T' a time bonus of 9 seconds.
    /// </summary>
    public static Position Drawn(TypeGame mode, string board)
    {
        var p = new Position(mode);
        var rows = board.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (rows.Length != p.N) throw new ArgumentException($"The board has {rows.Length} rows, not {p.N}.", nameof(board));
        for (int r = 0; r < p.N; r++)
        {
            var i = p.N - 1 - r;
            if (rows[r].Length != p.N) throw new ArgumentException($"Row {r} has {rows[r].Length} cells, not {p.N}.", nameof(board));
            for (int j = 0; j < p.N; j++)
            {
                switch (rows[r][j])
                {
                    case '.': break;
                    case '#': p.Fill(i, j, 1); break;
                    case 'B': p.Bomb(i, j, GameModel.BOMB_COUNT, 1); break;
                    case 'R': p.Rocket(i, j, 1); break;
                    case 'T': p.Bonus(i, j, 9, 1); break;
                    default: throw new ArgumentException($"'{rows[r][j]}' is not a cell.", nameof(board));
                }
            }
        }
        return p;
    }

    public CellStatus StatusAt(int i, int j) => status[i * N + j];

    Position Set(int i, int j, CellStatus s, int jewelId, int n)
    {
        if (i < 0 || i >= N || j < 0 || j >= N) throw new ArgumentOutOfRangeException(nameof(i), $"({i}, {j}) is off the board.");
        var at = i * N + j;
        status[at] = s;
        jewel[at] = s == CellStatus.Empty ? 0 : jewelId;
        number[at] = n;
        return this;
    }

    public Position Fill(int i, int j, int jewelId = 0) => Set(i, j, CellStatus.Filled, jewelId, 0);
    public Position Empty(int i, int j) => Set(i, j, CellStatus.Empty, 0, 0);
    public Position Bomb(int i, int j, int count, int jewelId = 0) => Set(i, j, CellStatus.Bomb, jewelId, count);
    public Position Rocket(int i, int j, int jewelId = 0) => Set(i, j, CellStatus.Rocket, jewelId, 0);
    public Position Bonus(int i, int j, int seconds, int jewelId = 0) => Set(i, j, CellStatus.TimeBonus, jewelId, seconds);

    /// <summary>Every cell for which <paramref name="filled"/> holds gets a jewel.</summary>
    public Position FillWhere(Func<int, int, bool> filled, int jewelId = 0)
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (filled(i, j)) Fill(i, j, jewelId);
        return this;
    }

    /// <summary>The tray: piece k of kind and jewel in slot k.</summary>
    public Position Tray(params (int kind, int jewel)[] pieces)
    {
        tray.Clear();
        for (int k = 0; k < pieces.Length; k++) tray.Add(new TrayPiece(pieces[k].kind, k, pieces[k].jewel));
        return this;
    }

    /// <summary>The tray as pieces in named slots.</summary>
    public Position Tray(IEnumerable<TrayPiece> pieces)
    {
        tray.Clear();
        tray.AddRange(pieces);
        return this;
    }

    public Position Score(int points)
    {
        score = points;
        return this;
    }

    /// <summary>Placements without a clear since the last bomb (bomb mode).</summary>
    public Position Steps(int count)
    {
        steps = count;
        return this;
    }

    /// <summary>Seconds on the clock (time mode).</summary>
    public Position Clock(float seconds)
    {
        clock = seconds;
        return this;
    }

    /// <summary>The position as a saved game (no record: a game started from it begins a record of its own).</summary>
    public GameData ToGameData()
    {
        var data = new GameData
        {
            score = score,
            countStep = GameModes.Of(Mode).HasBombs ? steps : 0,
            countTimeLeft = GameModes.Of(Mode).HasClock ? clock : 0f,
        };
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var at = i * N + j;
                var s = status[at];
                if (s == CellStatus.Empty) continue;
                data.cells.Add(new GameData.CellData(i, j, jewel[at], s,
                    s == CellStatus.Bomb ? number[at] : 0, s == CellStatus.TimeBonus ? number[at] : 0));
            }
        foreach (var p in tray) data.blocks.Add(new GameData.BlockData(p.Kind, p.Slot, p.Jewel));
        return data;
    }

    /// <summary>A game going on from here; its record starts at this position.</summary>
    public GameModel Play(long seed = 7, GameCarry? carry = null, int reserve = GameModel.EVENTS_RESERVED) =>
        GameModel.FromSaved(Mode, seed, ToGameData(), carry, reserve);
}
