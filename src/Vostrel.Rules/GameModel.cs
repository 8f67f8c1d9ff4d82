namespace Vostrel.Rules;

/// <summary>
/// The rules of one game: board, tray, score, dealer, bombs, rockets, clock and time bonuses, the continue. It
/// decides and reports; it draws, sounds and waits for nothing. Every event it takes (a drop, a tick, a flight
/// reaching a cell …) is checked, applied, written to <see cref="Record"/> and described by the returned
/// <see cref="Outcome"/>; a refused event changes nothing and is not recorded.
/// </summary>
public sealed class GameModel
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

    // ---- events

    /// <summary>
    /// The player drops the piece of <paramref name="slot"/> with its anchor cell on (row, column), <paramref name="atMs"/>
    /// milliseconds after the game began by the game's own clock (recorded from version 2; never earlier than the last drop).
    /// </summary>
    public Outcome Place(int slot, int row, int column, int atMs = 0)
    {
        var o = Begin(EventKind.Place);
        if (Ended) return Fail("the game has ended");
        var index = TrayIndex(slot);
        if (index < 0) return Fail($"tray slot {slot} is empty");
        var piece = tray[index];
        if (!Fits(piece.Kind, row, column)) return Fail($"piece {piece.Kind} does not fit with its anchor on ({row}, {column})");
        if (Version >= 2)
        {
            if (atMs < LastDropMs) return Fail($"the drop at {atMs} ms comes before the drop at {LastDropMs} ms");
            if (Rules.HasClock && DropsSinceTick >= MAX_DROPS_BETWEEN_TICKS)
                return Fail($"{DropsSinceTick} drops have come since the clock last ticked, and a hand makes at most {MAX_DROPS_BETWEEN_TICKS} between two ticks");
            LastDropMs = atMs;
            DropsSinceTick++;
        }
        dropMade = true;
        // version 1 kept no drop times: an old saved game plays on by its own rules
        Write(RecordEvent.Place(slot, row, column, Version >= 2 ? atMs : 0));
        o.Slot = slot;
        o.Row = row;
        o.Column = column;
        o.PieceKind = piece.Kind;
        o.Jewel = piece.Jewel;

        var cells = shapes[piece.Kind].Cells;
        AddScore(cells.Count);
        for (int k = 0; k < cells.Count; k++)
        {
            var i = row + cells[k].row;
            var j = column + cells[k].column;
            status[i * N + j] = CellStatus.Filled;
            jewel[i * N + j] = piece.Jewel;
            o.Filled.Add((i, j));
        }
        var lines = FindFullLines(o.Filled);
        if (lines >= 1)
        {
            o.Lines = lines;
            o.LinePoints = LineScore(lines);
            AddScore(o.LinePoints);
            ClearLines(o.Filled, piece.Jewel);
        }
        else
        {
            CreateBomb();
            CreateRocket();
            CreateAddTime();
        }
        CheckBomb();
        tray.RemoveAt(index);
        if (tray.Count == 0)
        {
            Deal(TRAY_SLOTS);
            o.Dealt = true;
        }
        // a flying rocket runs the test itself when it lands
        if (!IsHaveRocketFly) RunCheck();
        return o;
    }

    /// <summary>The clock's one-second tick: time runs down, bonuses count down, and at zero time is up.</summary>
    public Outcome Tick()
    {
        Begin(EventKind.Tick);
        if (!Rules.HasClock) return Fail("the clock runs only in time mode");
        if (Ended) return Fail("the clock ticked after the game ended");
        Write(RecordEvent.Of(EventKind.Tick));
        DropsSinceTick = 0;
        if (TimeLeft <= 0)
        {
            IsTimeUp = true;
            EndReason = EndReason.TimeUp;
            outcome.TimeUp = true;
            outcome.Ended = EndReason.TimeUp;
            return outcome;
        }
        // a saved clock may hold a fraction of a second: the last tick stops at 0
        TimeLeft = MathF.Max(TimeLeft - 1, 0f);
        CountDown();
        return outcome;
    }

    void CountDown()
    {
        for (int k = 0; k < bonuses.Count; k++)
        {
            var b = bonuses[k];
            var left = b.Number - 1;
            if (left >= 1)
            {
                bonuses[k] = b with { Number = left };
                continue;
            }
            status[b.Row * N + b.Column] = CellStatus.Filled;
            bonuses.RemoveAt(k--);
            outcome.Expired.Add((b.Row, b.Column));
        }
    }

    /// <summary>A collected bonus's seconds reach the clock (<paramref name="bonusId"/> from its <see cref="ClearedCell"/>).</summary>
    public Outcome TimeArrives(int bonusId)
    {
        Begin(EventKind.TimeArrives);
        var k = collected.Count - 1;
        while (k >= 0 && collected[k].id != bonusId) k--;
        if (k < 0) return Fail($"no time bonus {bonusId} is on its way to the clock");
        if (IsOver || IsTimeUp) return Fail("the bonus reached the clock after the game ended");
        Write(new RecordEvent(EventKind.TimeArrives, bonusId));
        var seconds = collected[k].seconds;
        collected.RemoveAt(k);
        TimeLeft = MathF.Min(TimeLeft + seconds, MAX_TIME);
        outcome.ArrivedSeconds = seconds;
        return outcome;
    }

    /// <summary>
    /// A flying rocket reaches (row, column): a filled cell there is cleared, unscored, launching any rocket on it.
    /// An empty cell is left alone and nothing is recorded.
    /// </summary>
    public Outcome FlightReaches(int row, int column)
    {
        Begin(EventKind.FlightReaches);
        if (IsOver) return Fail("a rocket flew after the game was over");
        if (row < 0 || row >= N || column < 0 || column >= N) return Fail($"({row}, {column}) is off the board");
        if (!OnAirborneLine(row, column)) return Fail($"no rocket in the air has ({row}, {column}) on its lines");
        if (status[row * N + column] == CellStatus.Empty) return outcome;
        Write(new RecordEvent(EventKind.FlightReaches, row, column));
        EatCell(row, column, 0, jewel[row * N + column]);
        return outcome;
    }

    /// <summary>The last rocket in the air is down: the test whether play goes on runs.</summary>
    public Outcome FlightsLanded()
    {
        Begin(EventKind.FlightsLanded);
        if (IsOver) return Fail("a rocket landed after the game was over");
        if (!IsHaveRocketFly) return Fail("no rocket is in the air");
        Write(RecordEvent.Of(EventKind.FlightsLanded));
        IsHaveRocketFly = false;
        airborne.Clear();
        RunCheck();
        return outcome;
    }

    /// <summary>The continue is granted: the 5 × 5 square to clear is drawn; it never touches the last row or column.</summary>
    public Outcome Continue()
    {
        Begin(EventKind.Continue);
        if (IsOver || EndReason != EndReason.OutOfMoves) return Fail("no continue is on offer");
        if (IsContinueUsed) return Fail("the continue comes once per game");
        Write(RecordEvent.Of(EventKind.Continue));
        IsContinueUsed = true;
        IsContinuePending = true;
        EndReason = EndReason.None;
        var last = N - CONTINUE_SQUARE;
        outcome.SquareRow = ContinueRow = random.Range(0, last);
        outcome.SquareColumn = ContinueColumn = random.Range(0, last);
        return outcome;
    }

    public int ContinueRow { get; private set; }
    public int ContinueColumn { get; private set; }

    /// <summary>The continue's square empties, then the test whether play goes on runs.</summary>
    public Outcome ContinueCleared()
    {
        Begin(EventKind.ContinueCleared);
        if (!IsContinuePending) return Fail("no continue is under way");
        if (IsOver) return Fail("the game is over");
        Write(RecordEvent.Of(EventKind.ContinueCleared));
        IsContinuePending = false;
        for (int i = ContinueRow; i < ContinueRow + CONTINUE_SQUARE; i++)
            for (int j = ContinueColumn; j < ContinueColumn + CONTINUE_SQUARE; j++)
                EatCell(i, j, 0, jewel[i * N + j]);
        RunCheck();
        return outcome;
    }

    /// <summary>The game-over flow starts: nothing more happens in this game.</summary>
    public Outcome GameOver()
    {
        Begin(EventKind.GameOver);
        if (IsOver) return Fail("the game is over already");
        // only the rules end a game: out of moves, time up or a bomb at zero
        if (Version >= 2 && EndReason == EndReason.None)
            return Fail(IsContinuePending ? "the continue is under way" : "the game has not ended: a piece still fits");
        Write(RecordEvent.Of(EventKind.GameOver));
        IsOver = true;
        return outcome;
    }

    /// <summary>
    /// A saved game is put back in a new scene: nothing is in the air, the rocket chance and the piece-3 flags start
    /// afresh, an empty tray is dealt, and the test whether play goes on runs.
    /// </summary>
    public Outcome Resume()
    {
        Begin(EventKind.Resume);
        if (IsOver || EndReason is EndReason.Bomb or EndReason.TimeUp) return Fail("the game has ended");
        Write(RecordEvent.Of(EventKind.Resume));
        resumed = true;
        IsHaveRocketFly = false;
        airborne.Clear();
        collected.Clear();
        // one continue per game, whatever restarts of the program stand between
        if (Version < 2) IsContinueUsed = false;
        IsContinuePending = false;
        EndReason = EndReason.None;
        RatioShowRocket = ROCKET_CHANCE_START;
        IsAllowHaveBlock3 = true;
        IsHaveBlock3 = false;
        if (tray.Count == 0)
        {
            Deal(TRAY_SLOTS);
            outcome.Dealt = true;
        }
        RunCheck();
        return outcome;
    }

    /// <summary>The test whether play goes on, as a game's start runs it.</summary>
    public Outcome Check()
    {
        Begin(EventKind.Check);
        if (Ended) return Fail("the game has ended");
        if (!CheckIsEvent) return Fail("the test at a game's start comes once, before the first drop");
        checkMade = true;
        Write(RecordEvent.Of(EventKind.Check));
        RunCheck();
        return outcome;
    }

    /// <summary>Applies one recorded event.</summary>
    public Outcome Apply(RecordEvent e) => e.Kind switch
    {
        EventKind.Place => Place(e.A, e.B, e.C, e.D),
        EventKind.Tick => Tick(),
        EventKind.TimeArrives => TimeArrives(e.A),
        EventKind.FlightReaches => FlightReaches(e.A, e.B),
        EventKind.FlightsLanded => FlightsLanded(),
        EventKind.Continue => Continue(),
        EventKind.ContinueCleared => ContinueCleared(),
        EventKind.GameOver => GameOver(),
        EventKind.Resume => Resume(),
        EventKind.Check => Check(),
        _ => Unknown(e.Kind),
    };

    Outcome Unknown(EventKind kind)
    {
        Begin(kind);
        return Fail($"there is no event of kind {(int)kind}");
    }

    // ---- saved form

    /// <summary>The board as saved-game cells: rows, then columns, filled cells only.</summary>
    public List<GameData.CellData> GetCellsData()
    {
        var list = new List<GameData.CellData>();
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                var s = status[i * N + j];
                if (s == CellStatus.Empty) continue;
                var number = ItemNumberAt(i, j);
                list.Add(new GameData.CellData(i, j, jewel[i * N + j], s,
                    Rules.HasBombs ? number : 0, Rules.HasTimeBonuses ? number : 0));
            }
        return list;
    }

    /// <summary>The game as the saved-game record, its record of events included.</summary>
    public GameData ToGameData()
    {
        var data = new GameData
        {
            score = Score,
            cells = GetCellsData(),
            countStep = CountStep,
            countTimeLeft = Rules.HasClock ? TimeLeft : 0f,
            continueUsed = IsContinueUsed,
            record = Record,
        };
        foreach (var p in tray) data.blocks.Add(new GameData.BlockData(p.Kind, p.Slot, p.Jewel));
        return data;
    }

    /// <summary>
    /// What stops the position being played on a board of <paramref name="boardSize"/>, or null. A cell stored
    /// twice is not a fault here: its first record counts.
    /// </summary>
    public static string? FindProblem(GameData? data, int boardSize)
    {
        if (data == null || data.cells == null || data.blocks == null) return "is incomplete";
        if (data.score < 0 || data.score > MAX_SCORE) return $"has a score of {data.score}";
        if (data.countStep < 0) return $"has a step count of {data.countStep}";
        // a clock above its two minutes is mended (it restarts at 120 s); a number JSON cannot hold is not
        if (!float.IsFinite(data.countTimeLeft) || data.countTimeLeft < 0) return $"has {data.countTimeLeft} seconds left";
        if (data.cells.Count > boardSize * boardSize) return $"has {data.cells.Count} cells on a board of {boardSize * boardSize}";
        foreach (var c in data.cells)
        {
            if (c == null) return "has an empty cell record";
            if (c.i < 0 || c.i >= boardSize || c.j < 0 || c.j >= boardSize) return $"has a cell outside the board ({c.i}, {c.j})";
            if (c.idSprite < 0 || c.idSprite > 5) return $"has a cell with jewel {c.idSprite}";
            if (c.status < CellStatus.Filled || c.status > CellStatus.TimeBonus) return $"has a cell with status {(int)c.status}";
        }
        if (data.blocks.Count > TRAY_SLOTS) return $"has {data.blocks.Count} pieces in its tray";
        var used = 0;
        var kinds = PieceCatalogue.Kinds.Count;
        foreach (var b in data.blocks)
        {
            if (b == null) return "has an empty piece record";
            if (b.id < 0 || b.id >= kinds) return $"names piece kind {b.id}";
            if (b.idPosInBot < 0 || b.idPosInBot >= TRAY_SLOTS) return $"puts a piece in tray slot {b.idPosInBot}";
            if (b.idTypeJewel < 0 || b.idTypeJewel > 5) return $"has a piece with jewel {b.idTypeJewel}";
            var bit = 1 << b.idPosInBot;
            if ((used & bit) != 0) return $"puts two pieces in tray slot {b.idPosInBot}";
            used |= bit;
        }
        return null;
    }

    void PutBack(GameData saved)
    {
        Score = Math.Clamp(saved.score, 0, MAX_SCORE);
        foreach (var c in saved.cells)
        {
            // a cell holds one thing: the first record of it counts
            if (status[c.i * N + c.j] != CellStatus.Empty) continue;
            status[c.i * N + c.j] = c.status;
            jewel[c.i * N + c.j] = c.idSprite;
            if (Rules.HasBombs && c.status == CellStatus.Bomb) bombs.Add(new CellItemState(c.i, c.j, c.count));
            if (Rules.HasTimeBonuses && c.status == CellStatus.TimeBonus) bonuses.Add(new CellItemState(c.i, c.j, c.addTime));
        }
        foreach (var b in saved.blocks) tray.Add(new TrayPiece(b.id, b.idPosInBot, b.idTypeJewel));
        if (Rules.HasClock) TimeLeft = MathF.Min(saved.countTimeLeft, Rules.ClockSeconds);
        if (Rules.HasBombs) CountStep = saved.countStep;
        if (Version >= 2) IsContinueUsed = saved.continueUsed;
    }

    static GameData Copy(GameData saved)
    {
        var copy = new GameData { score = saved.score, countStep = saved.countStep, countTimeLeft = saved.countTimeLeft, continueUsed = saved.continueUsed };
        foreach (var c in saved.cells) copy.cells.Add(new GameData.CellData(c.i, c.j, c.idSprite, c.status, c.count, c.addTime));
        foreach (var b in saved.blocks) copy.blocks.Add(new GameData.BlockData(b.id, b.idPosInBot, b.idTypeJewel));
        return copy;
    }

    // ---- the rules inside a drop

    Outcome Begin(EventKind kind)
    {
        outcome.Begin(kind);
        return outcome;
    }

    Outcome Fail(string reason)
    {
        var kind = outcome.Kind;
        outcome.Begin(kind);
        outcome.Error = reason;
        return outcome;
    }

    void Write(RecordEvent e) => Record.Events.Add(e);

    void AddScore(int points) => Score = (int)Math.Clamp((long)Score + points, 0, MAX_SCORE);

    /// <summary>Marks the full rows and columns through the cells; returns how many (a crossing cell is marked once).</summary>
    int FindFullLines(List<(int row, int column)> cells)
    {
        lineRowCount = lineColumnCount = 0;
        foreach (var (r, c) in cells)
        {
            if (Array.IndexOf(lineRows, r, 0, lineRowCount) < 0) lineRows[lineRowCount++] = r;
            if (Array.IndexOf(lineColumns, c, 0, lineColumnCount) < 0) lineColumns[lineColumnCount++] = c;
        }
        int count = 0;
        for (int k = 0; k < lineRowCount; k++)
        {
            var r = lineRows[k];
            if (!RowFull(r)) continue;
            count++;
            for (int c = 0; c < N; c++) Mark(r, c);
        }
        for (int k = 0; k < lineColumnCount; k++)
        {
            var c = lineColumns[k];
            if (!ColumnFull(c)) continue;
            count++;
            for (int r = 0; r < N; r++) Mark(r, c);
        }
        return count;
    }

    void Mark(int i, int j)
    {
        eat[i * N + j] = true;
        // the test whether play goes on waits from here for the rocket to launch and land
        if (status[i * N + j] == CellStatus.Rocket) IsHaveRocketFly = true;
    }

    // a cell under the piece being previewed counts as full
    bool Full(int at) => status[at] != CellStatus.Empty || covered[at];

    bool RowFull(int r)
    {
        for (int c = 0; c < N; c++)
            if (!Full(r * N + c)) return false;
        return true;
    }

    bool ColumnFull(int c)
    {
        for (int r = 0; r < N; r++)
            if (!Full(r * N + c)) return false;
        return true;
    }

    /// <summary>
    /// Clears the marked cells of the piece's lines. Each cell goes once, measured from the first piece cell (in cell
    /// order, its row before its column) whose line reaches it.
    /// </summary>
    void ClearLines(List<(int row, int column)> cells, int jewelId)
    {
        foreach (var (pr, pc) in cells)
        {
            for (int c = 0; c < N; c++)
                if (eat[pr * N + c]) EatCell(pr, c, pc - c, jewelId);
            for (int r = 0; r < N; r++)
                if (eat[r * N + pc]) EatCell(r, pc, pr - r, jewelId);
        }
    }

    /// <summary>
    /// Empties a cell; <paramref name="delta"/> is its distance from the cell that cleared it (0 for flights and
    /// whole-square clears). A bomb there is defused; a rocket launches; a time bonus flies to the clock with its
    /// seconds, unless the clear came from no distance at all, which takes it without time.
    /// </summary>
    void EatCell(int i, int j, int delta, int effectJewel)
    {
        var at = i * N + j;
        var held = status[at];
        status[at] = CellStatus.Empty;
        jewel[at] = 0;
        eat[at] = false;
        int bonusId = -1, seconds = 0;
        if (held == CellStatus.Rocket)
        {
            IsHaveRocketFly = true;
            airborne.Add((i, j));
        }
        RemoveItem(bombs, i, j, out _);
        if (RemoveItem(bonuses, i, j, out var bonus) && delta != 0)
        {
            bonusId = nextBonusId++;
            seconds = bonus;
            collected.Add((bonusId, seconds));
        }
        outcome.Cleared.Add(new ClearedCell(i, j, delta, effectJewel, held, bonusId, seconds));
    }

    static bool RemoveItem(List<CellItemState> list, int i, int j, out int number)
    {
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k].Row != i || list[k].Column != j) continue;
            number = list[k].Number;
            list.RemoveAt(k);
            return true;
        }
        number = 0;
        return false;
    }

    void EmptyBoard()
    {
        Array.Clear(status);
        Array.Clear(jewel);
        bombs.Clear();
        bonuses.Clear();
    }

    bool OnAirborneLine(int i, int j)
    {
        foreach (var (r, c) in airborne)
            if (r == i || c == j) return true;
        return false;
    }

    /// <summary>A cell for a new item: drawn at random up to N² times, taking the first jewel or star found.</summary>
    bool FindItemCell(out int i, out int j)
    {
        for (int attempt = 0; attempt < N * N; attempt++)
        {
            i = random.Range(0, N);
            j = random.Range(0, N);
            var s = status[i * N + j];
            if (s == CellStatus.Filled || s == CellStatus.Star) return true;
        }
        i = j = 0;
        return false;
    }

    /// <summary>Bomb mode: the sixth placement in a row that clears nothing puts a bomb on the board, if a cell is found.</summary>
    void CreateBomb()
    {
        if (!Rules.HasBombs) return;
        CountStep++;
        if (CountStep < BOMB_AFTER_STEPS || !SetActiveBomb()) return;
        outcome.BombAppeared = true;
        CountStep = 0;
    }

    bool SetActiveBomb()
    {
        if (!FindItemCell(out var i, out var j)) return false;
        status[i * N + j] = CellStatus.Bomb;
        bombs.Add(new CellItemState(i, j, BOMB_COUNT));
        outcome.Created.Add(new PlacedItem(i, j, CellStatus.Bomb, BOMB_COUNT));
        return true;
    }

    /// <summary>Bomb mode, after every placement: the bombs count down, and the first at zero on a filled cell goes off.</summary>
    void CheckBomb()
    {
        if (!Rules.HasBombs || bombs.Count == 0) return;
        outcome.BombsCounted = true;
        for (int k = 0; k < bombs.Count; k++)
        {
            var b = bombs[k];
            var count = b.Number - 1;
            bombs[k] = b with { Number = count };
            if (count >= 1 || status[b.Row * N + b.Column] == CellStatus.Empty) continue;
            outcome.Exploded = true;
            outcome.ExplodedRow = b.Row;
            outcome.ExplodedColumn = b.Column;
            // every bomb goes with the blast; their cells stay bomb cells
            bombs.Clear();
            if (EndReason == EndReason.None)
            {
                EndReason = EndReason.Bomb;
                outcome.Ended = EndReason.Bomb;
            }
            return;
        }
    }

    /// <summary>Every mode: rockets come with a chance that grows by 3 with each placement that clears nothing.</summary>
    void CreateRocket()
    {
        RatioShowRocket += 3;
        if (random.Range(1, 1000) % 100 >= RatioShowRocket) return;
        if (SetActiveRocket(random.Range(1, 5))) RatioShowRocket = ROCKET_CHANCE_START;
    }

    bool SetActiveRocket(int count)
    {
        var any = false;
        for (int k = 0; k < count; k++)
        {
            if (!FindItemCell(out var i, out var j)) continue;
            status[i * N + j] = CellStatus.Rocket;
            outcome.Created.Add(new PlacedItem(i, j, CellStatus.Rocket, 0));
            any = true;
        }
        return any;
    }

    /// <summary>Time mode: one placement in five that clears nothing brings one to four time bonuses.</summary>
    void CreateAddTime()
    {
        if (!Rules.HasTimeBonuses) return;
        if (random.Range(1, 1000) % 100 < 20) SetActiveAddTime(random.Range(1, 5));
    }

    void SetActiveAddTime(int count)
    {
        for (int k = 0; k < count; k++)
        {
            if (!FindItemCell(out var i, out var j)) continue;
            var seconds = random.Range(5, 11);
            status[i * N + j] = CellStatus.TimeBonus;
            bonuses.Add(new CellItemState(i, j, seconds));
            outcome.Created.Add(new PlacedItem(i, j, CellStatus.TimeBonus, seconds));
        }
    }

    /// <summary>The dealer's draw of a piece kind at the present score: the harder pieces come in from 3000 and 5000.</summary>
    int DrawKind()
    {
        var n = Score < 3000 ? 12 : Score < 5000 ? 13 : 14;
        return random.Range(0, n);
    }

    /// <summary>Piece 3 comes at most once a deal, and never in two deals running.</summary>
    void Deal(int count)
    {
        if (IsHaveBlock3)
        {
            IsHaveBlock3 = false;
            IsAllowHaveBlock3 = false;
        }
        else IsAllowHaveBlock3 = true;

        for (int slot = 0; slot < count; slot++)
        {
            var id = DrawKind();
            if (!IsAllowHaveBlock3)
            {
                while (id == 3) id = DrawKind();
            }
            else if (id == 3)
            {
                IsAllowHaveBlock3 = false;
                IsHaveBlock3 = true;
            }
            var jewelId = random.Range(0, 6);
            tray.Add(new TrayPiece(id, slot, jewelId));
        }
    }

    /// <summary>
    /// Whether play goes on. Nothing fits: with points scored the game is out of moves; without, a fresh tray replaces
    /// the old one, and a board that leaves room even for none of it is emptied, so play can always go on.
    /// </summary>
    void RunCheck()
    {
        if (Ended) return;
        outcome.Checked = true;
        int count = 0, last = -1;
        Array.Clear(fits);
        for (int k = 0; k < tray.Count; k++)
        {
            var fit = FitsAnywhere(tray[k].Kind);
            SetFits(tray[k].Slot, fit);
            if (!fit) continue;
            count++;
            last = k;
        }
        outcome.FitCount = count;
        if (count == 0)
        {
            if (Score >= 1)
            {
                EndReason = EndReason.OutOfMoves;
                outcome.Ended = EndReason.OutOfMoves;
            }
            else DealAnew();
            return;
        }
        if (count == 1) FindUnique(tray[last]);
    }

    void SetFits(int slot, bool fit)
    {
        if (slot >= 0 && slot < TRAY_SLOTS) fits[slot] = fit;
    }

    void DealAnew()
    {
        tray.Clear();
        Deal(TRAY_SLOTS);
        outcome.TrayReplaced = true;
        var any = false;
        foreach (var p in tray) any |= FitsAnywhere(p.Kind);
        if (!any)
        {
            EmptyBoard();
            outcome.BoardCleared = true;
        }
        var count = 0;
        foreach (var p in tray)
        {
            var fit = FitsAnywhere(p.Kind);
            SetFits(p.Slot, fit);
            if (fit) count++;
        }
        outcome.FitCount = count;
    }

    /// <summary>The place of a piece that fits exactly once; nothing when it fits twice or more.</summary>
    void FindUnique(TrayPiece piece)
    {
        int count = 0, i0 = 0, j0 = 0;
        for (int i = 0; i < N && count <= 1; i++)
            for (int j = 0; j < N && count <= 1; j++)
            {
                if (status[i * N + j] != CellStatus.Empty || !Fits(piece.Kind, i, j)) continue;
                count++;
                i0 = i;
                j0 = j;
            }
        if (count != 1) return;
        outcome.UniqueSlot = piece.Slot;
        outcome.UniqueRow = i0;
        outcome.UniqueColumn = j0;
    }
}
