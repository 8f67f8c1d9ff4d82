namespace Vostrel.Rules;

/// <summary>Why a game ended.</summary>
public enum EndReason
{
    None = 0,
    /// <summary>No tray piece fits and points were scored; a continue may still bring it back.</summary>
    OutOfMoves = 1,
    /// <summary>A bomb counted down to zero.</summary>
    Bomb = 2,
    /// <summary>The clock reached zero.</summary>
    TimeUp = 3,
}

/// <summary>A piece waiting in the tray.</summary>
public readonly record struct TrayPiece(int Kind, int Slot, int Jewel);

/// <summary>A bomb or time bonus on the board, with its count or its seconds.</summary>
public readonly record struct CellItemState(int Row, int Column, int Number);

/// <summary>A cell a clear emptied, in the order they were cleared.</summary>
public readonly record struct ClearedCell(int Row, int Column, int Delta, int Jewel, CellStatus Held, int BonusId, int Seconds)
{
    /// <summary>A time bonus whose seconds are on their way to the clock (it flies there); -1 when none.</summary>
    public bool Collected => BonusId >= 0;
}

/// <summary>An item the rules put on the board.</summary>
public readonly record struct PlacedItem(int Row, int Column, CellStatus Kind, int Number);

/// <summary>
/// What one event did, as a value. The model keeps one and fills it afresh for each event, so reading it
/// allocates nothing; copy out what must outlive the next event.
/// </summary>
public sealed class Outcome
{
    /// <summary>Why the event was refused (nothing changed, nothing recorded); null when it was taken.</summary>
    public string? Error { get; internal set; }
    public bool Ok => Error == null;
    public EventKind Kind { get; internal set; }

    // ---- a drop
    public int Slot { get; internal set; } = -1;
    public int Row { get; internal set; }
    public int Column { get; internal set; }
    public int PieceKind { get; internal set; }
    public int Jewel { get; internal set; }
    /// <summary>The piece's cells, in its cell order.</summary>
    public List<(int row, int column)> Filled { get; } = new(8);
    /// <summary>Rows plus columns completed at once, and their points.</summary>
    public int Lines { get; internal set; }
    public int LinePoints { get; internal set; }
    /// <summary>Everything that left the board, with its distance from the piece that cleared it.</summary>
    public List<ClearedCell> Cleared { get; } = new(32);
    /// <summary>Bombs, rockets and time bonuses that appeared.</summary>
    public List<PlacedItem> Created { get; } = new(8);
    public bool BombAppeared { get; internal set; }
    public bool BombsCounted { get; internal set; }
    public bool Exploded { get; internal set; }
    public int ExplodedRow { get; internal set; }
    public int ExplodedColumn { get; internal set; }
    /// <summary>The tray was dealt three new pieces (after the last one was used, or on a resume).</summary>
    public bool Dealt { get; internal set; }

    // ---- the test whether play goes on
    public bool Checked { get; internal set; }
    public int FitCount { get; internal set; }
    /// <summary>Nothing fitted and nothing was scored: the tray was replaced.</summary>
    public bool TrayReplaced { get; internal set; }
    /// <summary>Not even the fresh tray fitted: the board was emptied too.</summary>
    public bool BoardCleared { get; internal set; }
    /// <summary>A game that never ends was stuck even for a fresh tray: these lines were cleared, for no points (their cells are in <see cref="Cleared"/>).</summary>
    public int CalmLines { get; internal set; }
    /// <summary>The one place left to play, when exactly one piece fits exactly once; slot -1 otherwise.</summary>
    public int UniqueSlot { get; internal set; } = -1;
    public int UniqueRow { get; internal set; }
    public int UniqueColumn { get; internal set; }

    /// <summary>The game ended with this event.</summary>
    public EndReason Ended { get; internal set; }

    // ---- the clock
    public bool TimeUp { get; internal set; }
    /// <summary>Time bonuses that ran out on this tick; their cells hold ordinary jewels.</summary>
    public List<(int row, int column)> Expired { get; } = new(8);
    public int ArrivedSeconds { get; internal set; }

    // ---- the continue
    public int SquareRow { get; internal set; }
    public int SquareColumn { get; internal set; }

    internal void Begin(EventKind kind)
    {
        Error = null;
        Kind = kind;
        Slot = -1;
        Row = Column = PieceKind = Jewel = 0;
        Filled.Clear();
        Lines = LinePoints = 0;
        Cleared.Clear();
        Created.Clear();
        BombAppeared = BombsCounted = Exploded = false;
        ExplodedRow = ExplodedColumn = 0;
        Dealt = false;
        Checked = false;
        FitCount = 0;
        TrayReplaced = BoardCleared = false;
        UniqueSlot = -1;
        UniqueRow = UniqueColumn = 0;
        Ended = EndReason.None;
        TimeUp = false;
        Expired.Clear();
        ArrivedSeconds = 0;
        SquareRow = SquareColumn = 0;
    }
}
