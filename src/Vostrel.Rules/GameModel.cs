namespace Vostrel.Rules;

/// <summary>
/// The rules of one game: board, tray, score, dealer, bombs, rockets, clock and time bonuses, the continue. It
/// decides and reports; it draws, sounds and waits for nothing. Every event it takes (a drop, a tick, a flight
/// reaching a cell …) is checked, applied, written to <see cref="Record"/> and described by the returned
/// <see cref="Outcome"/>; a refused event changes nothing and is not recorded.
/// </summary>
public sealed partial class GameModel
{
    /// <summary>
    /// The rules a record was played by. A change that makes an old record play differently (a rule, the
    /// generator, the piece catalogue) must raise it.
    /// </summary>
    public const int RulesVersion = 2;

    /// <summary>The oldest rules a stored record may have been played by; records of each version replay by their own rules.</summary>
    public const int OldestRulesVersion = 1;

    /// <summary>
    /// Time mode, from version 2: drops the clock lets pass between two ticks (or before the first, which comes 2 s after
    /// the clock starts or resumes). A quick hand makes at most about three a second; a record with more was not
    /// played against its clock.
    /// </summary>
    public const int MAX_DROPS_BETWEEN_TICKS = 12;

    /// <summary>Scores stop here: nine digits fit the display, and adding any clear's points can never overflow.</summary>
    public const int MAX_SCORE = 999_999_999;
    public const float MAX_TIME = GameModes.CLOCK_SECONDS;
    public const int ROCKET_CHANCE_START = 5;
    public const int BOMB_AFTER_STEPS = 6;
    public const int BOMB_COUNT = 10;
    public const int TRAY_SLOTS = 3;
    /// <summary>The continue clears a square this many cells across.</summary>
    public const int CONTINUE_SQUARE = 5;

    readonly CellStatus[] status;
    readonly int[] jewel;
    readonly bool[] eat;
    readonly bool[] covered;
    readonly List<CellItemState> bombs = new();
    readonly List<CellItemState> bonuses = new();
    readonly List<TrayPiece> tray = new(TRAY_SLOTS * 2);
    readonly bool[] fits = new bool[TRAY_SLOTS];
    // rows and columns of the piece being tested, in order of first appearance
    readonly int[] lineRows, lineColumns;
    int lineRowCount, lineColumnCount;
    readonly List<(int row, int column)> airborne = new();
    readonly List<(int id, int seconds)> collected = new();
    readonly Outcome outcome = new();
    readonly RulesRandom random;
    readonly IReadOnlyList<PieceShape> shapes;
    int nextBonusId;

    /// <summary>Room for this many events before the record's list grows: a long game's worth, so play never waits on it.</summary>
    public const int EVENTS_RESERVED = 4096;

    GameModel(TypeGame mode, long seed, GameCarry carry, GameData? start, int reserve, int version)
    {
        Mode = mode;
        Rules = GameModes.Of(mode);
        Version = version;
        N = Rules.BoardSize;
        status = new CellStatus[N * N];
        jewel = new int[N * N];
        eat = new bool[N * N];
        covered = new bool[N * N];
        lineRows = new int[N];
        lineColumns = new int[N];
        random = new RulesRandom(seed);
        shapes = PieceCatalogue.Kinds;
        RatioShowRocket = carry.RatioShowRocket;
        IsAllowHaveBlock3 = carry.IsAllowHaveBlock3;
        IsHaveBlock3 = carry.IsHaveBlock3;
        // a long game's events fit without the list growing during play
        Record = new GameRecord { RulesVersion = version, Mode = mode, Seed = seed, Carry = carry.Copy(), Start = start, Events = new List<RecordEvent>(reserve) };
    }

    /// <summary>A new game: an empty board and three pieces dealt. The test whether play goes on is the first event.</summary>
    public static GameModel NewGame(TypeGame mode, long seed, GameCarry? carry = null, int reserve = EVENTS_RESERVED, int version = RulesVersion)
    {
        carry ??= new GameCarry();
        CheckMode(mode);
        CheckVersion(version);
        var model = new GameModel(mode, seed, carry, null, reserve, version);
        model.Score = carry.DealScore;
        model.Deal(TRAY_SLOTS);
        model.Score = 0;
        if (carry.ClearBlock3AfterDeal)
        {
            model.IsAllowHaveBlock3 = true;
            model.IsHaveBlock3 = false;
        }
        if (model.Rules.HasClock) model.TimeLeft = model.Rules.ClockSeconds;
        return model;
    }

    /// <summary>
    /// A game going on from a saved position that has no record of its own (files from before games kept one).
    /// The caller mends what it must first; a cell stored twice keeps its first record. <see cref="Resume"/> follows.
    /// </summary>
    /// <exception cref="ArgumentException">The position cannot be played (<see cref="FindProblem"/>).</exception>
    public static GameModel FromSaved(TypeGame mode, long seed, GameData saved, GameCarry? carry = null, int reserve = EVENTS_RESERVED, int version = RulesVersion)
    {
        CheckMode(mode);
        CheckVersion(version);
        var problem = FindProblem(saved, BoardSize(mode));
        if (problem != null) throw new ArgumentException($"The saved game {problem}.", nameof(saved));
        var model = new GameModel(mode, seed, carry ?? new GameCarry(), Copy(saved), reserve, version);
        model.PutBack(saved);
        return model;
    }

    static void CheckMode(TypeGame mode)
    {
        if (!GameModes.IsMode(mode))
            throw new ArgumentException($"There is no game mode {(int)mode}.", nameof(mode));
    }

    static void CheckVersion(int version)
    {
        if (version < OldestRulesVersion || version > RulesVersion)
            throw new ArgumentException($"There are no rules of version {version}; these play versions {OldestRulesVersion} to {RulesVersion}.", nameof(version));
    }

    public static int BoardSize(TypeGame mode) => GameModes.Of(mode).BoardSize;

    // ---- what the game is now

    public TypeGame Mode { get; }
    /// <summary>What the mode has: its board, its items, its clock, its ends.</summary>
    public ModeRules Rules { get; }
    /// <summary>The rules version this game is played by: the current one, or an older record's own.</summary>
    public int Version { get; }
    public int N { get; }
    public GameRecord Record { get; }
    public int Score { get; private set; }
    /// <summary>Placements without a clear since the last bomb appeared (bomb mode).</summary>
    public int CountStep { get; private set; }
    /// <summary>The rocket chance in percent points.</summary>
    public int RatioShowRocket { get; private set; }
    public bool IsAllowHaveBlock3 { get; private set; }
    public bool IsHaveBlock3 { get; private set; }
    /// <summary>Seconds left on the clock (time mode); whole seconds unless a saved game brought a fraction.</summary>
    public float TimeLeft { get; private set; }
    public bool IsTimeUp { get; private set; }
    public EndReason EndReason { get; private set; }
    /// <summary>The game-over flow has run: nothing more happens in this game.</summary>
    public bool IsOver { get; private set; }
    public bool Ended => IsOver || EndReason != EndReason.None;
    /// <summary>A rocket is launching or flying: the test whether play goes on waits for it to land.</summary>
    public bool IsHaveRocketFly { get; private set; }
    public bool IsContinueUsed { get; private set; }
    public bool IsContinuePending { get; private set; }
    /// <summary>The time of the last drop, in milliseconds since the game began (version 2 records it).</summary>
    public int LastDropMs { get; private set; }
    /// <summary>Drops since the clock last ticked (time mode, version 2).</summary>
    public int DropsSinceTick { get; private set; }
    /// <summary>
    /// Whether a <see cref="Check"/> would be taken as an event: once, before the first drop, in a game that was not
    /// resumed (a resume runs its own).
    /// </summary>
    public bool CheckIsEvent => Version < 2 || (!checkMade && !dropMade && !resumed);
    bool checkMade, dropMade, resumed;

    public CellStatus StatusAt(int i, int j) => status[i * N + j];
    public int JewelAt(int i, int j) => jewel[i * N + j];
    public bool IsActiveCell(int i, int j) => status[i * N + j] != CellStatus.Empty;
    public IReadOnlyList<TrayPiece> Tray => tray;
    /// <summary>Bombs on the board, oldest first, with their counts.</summary>
    public IReadOnlyList<CellItemState> Bombs => bombs;
    /// <summary>Time bonuses on the board, oldest first, with their seconds.</summary>
    public IReadOnlyList<CellItemState> Bonuses => bonuses;
    public IReadOnlyList<PieceShape> Shapes => shapes;

    /// <summary>Whether the piece in <paramref name="slot"/> fitted anywhere at the last test (true before any).</summary>
    public bool FitsAtLastCheck(int slot) => slot < 0 || slot >= TRAY_SLOTS || fits[slot];

    public int TrayIndex(int slot)
    {
        for (int k = 0; k < tray.Count; k++)
            if (tray[k].Slot == slot) return k;
        return -1;
    }

    /// <summary>The bomb's count or the bonus's seconds on (i, j); 0 when there is none (the last one listed wins).</summary>
    public int ItemNumberAt(int i, int j)
    {
        var list = Rules.HasBombs ? bombs : Rules.HasTimeBonuses ? bonuses : null;
        if (list == null) return 0;
        var number = 0;
        foreach (var b in list)
            if (b.Row == i && b.Column == j) number = b.Number;
        return number;
    }

    /// <summary>The generator's position, for a copy that must draw on from here.</summary>
    public ulong RandomState => random.State;

    // ---- placement test

    /// <summary>Whether a piece of <paramref name="kind"/> fits with its anchor on (i0, j0): every cell on the board and empty.</summary>
    public bool Fits(int kind, int i0, int j0)
    {
        var cells = shapes[kind].Cells;
        for (int k = 0; k < cells.Count; k++)
        {
            var i = i0 + cells[k].row;
            var j = j0 + cells[k].column;
            if (i < 0 || i >= N || j < 0 || j >= N) return false;
            if (status[i * N + j] != CellStatus.Empty) return false;
        }
        return true;
    }

    /// <summary>Whether the piece fits anywhere (anchors on empty cells, rows then columns).</summary>
    public bool FitsAnywhere(int kind)
    {
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (status[i * N + j] == CellStatus.Empty && Fits(kind, i, j)) return true;
        return false;
    }

    /// <summary>
    /// The rows and columns a piece of <paramref name="kind"/> would complete with its anchor on (row, column), the
    /// board left as it is: the rows go into <paramref name="fullRows"/> and the columns into
    /// <paramref name="fullColumns"/> (each at least <see cref="N"/> long), in the order the drop would find them.
    /// Nothing when the piece does not fit there.
    /// </summary>
    public int LinesIfPlaced(int kind, int row, int column, int[] fullRows, out int rowCount, int[] fullColumns, out int columnCount)
    {
        rowCount = columnCount = 0;
        if (!Fits(kind, row, column)) return 0;
        var cells = shapes[kind].Cells;
        for (int k = 0; k < cells.Count; k++) covered[(row + cells[k].row) * N + column + cells[k].column] = true;
        lineRowCount = lineColumnCount = 0;
        for (int k = 0; k < cells.Count; k++)
        {
            var (r, c) = (row + cells[k].row, column + cells[k].column);
            if (Array.IndexOf(lineRows, r, 0, lineRowCount) < 0) lineRows[lineRowCount++] = r;
            if (Array.IndexOf(lineColumns, c, 0, lineColumnCount) < 0) lineColumns[lineColumnCount++] = c;
        }
        for (int k = 0; k < lineRowCount; k++)
            if (RowFull(lineRows[k])) fullRows[rowCount++] = lineRows[k];
        for (int k = 0; k < lineColumnCount; k++)
            if (ColumnFull(lineColumns[k])) fullColumns[columnCount++] = lineColumns[k];
        Array.Clear(covered);
        return rowCount + columnCount;
    }

    /// <summary>Points for lines cleared at once.</summary>
    public static int LineScore(int lines) => lines switch
    {
        1 => 72,
        2 => 216,
        3 => 432,
        4 => 864,
        _ => 1440,
    };
}
