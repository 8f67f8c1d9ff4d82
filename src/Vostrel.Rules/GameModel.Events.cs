namespace Vostrel.Rules;

// The events of a game: each checked, applied, recorded and answered with an Outcome.
public sealed partial class GameModel
{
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
}
