namespace Vostrel.Rules;

/// <summary>A drop the search suggests: the tray slot and the cell for the piece's anchor.</summary>
public readonly record struct Hint(int Slot, int Row, int Column);

/// <summary>
/// Finds a good drop for the tray as it stands: every placement of every piece in the tray is tried, the
/// most promising are followed through the rest of the tray (all orders), and each end position is judged by
/// the points on the way, the room left and how many kinds of piece would still fit. The work is bounded by a
/// count of positions looked at, not by a clock, so a hint is the same on every machine. Items (bombs,
/// rockets, bonuses) count as filled cells; what a rocket would clear is not foreseen.
/// </summary>
public sealed class HintSearch
{
    /// <summary>Positions looked at per decision unless told otherwise.</summary>
    public const int DefaultBudget = 40_000;

    const int FirstBeam = 10, SecondBeam = 5;

    readonly int n;
    readonly IReadOnlyList<PieceShape> shapes;
    readonly UInt128[] rowMasks, columnMasks;
    // for each kind, every placement on an empty board: its cells as a mask, and its anchor
    readonly (UInt128 Mask, int Row, int Column)[][] placements;
    readonly int[] cellCounts;
    int budget, looked;

    public HintSearch(int boardSize, IReadOnlyList<PieceShape> shapes)
    {
        n = boardSize;
        this.shapes = shapes;
        rowMasks = new UInt128[n];
        columnMasks = new UInt128[n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                rowMasks[i] |= Bit(i, j);
                columnMasks[j] |= Bit(i, j);
            }
        placements = new (UInt128, int, int)[shapes.Count][];
        cellCounts = new int[shapes.Count];
        var list = new List<(UInt128, int, int)>();
        for (int k = 0; k < shapes.Count; k++)
        {
            list.Clear();
            var cells = shapes[k].Cells;
            cellCounts[k] = cells.Count;
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    UInt128 mask = 0;
                    bool inside = true;
                    foreach (var (r, c) in cells)
                    {
                        int a = i + r, b = j + c;
                        if (a < 0 || a >= n || b < 0 || b >= n) { inside = false; break; }
                        mask |= Bit(a, b);
                    }
                    if (inside) list.Add((mask, i, j));
                }
            placements[k] = list.ToArray();
        }
    }

    /// <summary>A search for the model's board and pieces.</summary>
    public static HintSearch For(GameModel model) => new(model.N, model.Shapes);

    /// <summary>Positions looked at by the last <see cref="Best(GameModel, int)"/>.</summary>
    public int Looked => looked;

    UInt128 Bit(int i, int j) => UInt128.One << (i * n + j);

    /// <summary>The best drop for the model's tray, or null when no piece of it fits anywhere.</summary>
    public Hint? Best(GameModel model, int budget = DefaultBudget)
    {
        UInt128 board = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (model.StatusAt(i, j) != CellStatus.Empty) board |= Bit(i, j);
        var tray = new List<(int Slot, int Kind)>(GameModel.TRAY_SLOTS);
        foreach (var p in model.Tray) tray.Add((p.Slot, p.Kind));
        return Best(board, tray, budget);
    }

    /// <summary>The best drop of one of <paramref name="tray"/>'s pieces on <paramref name="board"/> (a bit per filled cell, row by row).</summary>
    public Hint? Best(UInt128 board, IReadOnlyList<(int Slot, int Kind)> tray, int budget = DefaultBudget)
    {
        this.budget = budget;
        looked = 0;
        Hint? best = null;
        double bestValue = double.NegativeInfinity;
        var first = Candidates(board, tray, FirstBeam);
        foreach (var c in first)
        {
            var rest = Without(tray, c.TrayIndex);
            double value = c.Gain + Ahead(c.Board, rest);
            if (value > bestValue)
            {
                bestValue = value;
                best = new Hint(tray[c.TrayIndex].Slot, c.Row, c.Column);
            }
        }
        return best;
    }

    readonly record struct Candidate(int TrayIndex, int Row, int Column, UInt128 Board, double Gain, double Judged);

    static List<(int Slot, int Kind)> Without(IReadOnlyList<(int Slot, int Kind)> tray, int index)
    {
        var rest = new List<(int, int)>(tray.Count);
        for (int k = 0; k < tray.Count; k++)
            if (k != index) rest.Add(tray[k]);
        return rest;
    }

    // the rest of the tray, played as well as it can be from here; a piece that no longer fits costs dearly
    double Ahead(UInt128 board, List<(int Slot, int Kind)> rest)
    {
        if (rest.Count == 0 || looked >= budget) return Judge(board);
        var next = Candidates(board, rest, rest.Count == 1 ? int.MaxValue : SecondBeam);
        if (next.Count == 0) return Judge(board) - 2000 * rest.Count;
        double best = double.NegativeInfinity;
        foreach (var c in next)
        {
            double value = c.Gain + (rest.Count == 1 ? c.Judged : Ahead(c.Board, Without(rest, c.TrayIndex)));
            if (value > best) best = value;
        }
        return best;
    }

    // every placement of every piece, the `keep` that look best at once
    List<Candidate> Candidates(UInt128 board, IReadOnlyList<(int Slot, int Kind)> tray, int keep)
    {
        var all = new List<Candidate>();
        for (int t = 0; t < tray.Count; t++)
        {
            int kind = tray[t].Kind;
            if (kind < 0 || kind >= placements.Length) continue;
            foreach (var (mask, row, column) in placements[kind])
            {
                if ((board & mask) != 0) continue;
                if (++looked > budget && all.Count > 0) return Top(all, keep);
                var (after, lines) = Drop(board | mask);
                double gain = cellCounts[kind] + (lines > 0 ? GameModel.LineScore(lines) : 0);
                all.Add(new Candidate(t, row, column, after, gain, keep == int.MaxValue ? Judge(after) : Shape(after)));
            }
        }
        return Top(all, keep);
    }

    static List<Candidate> Top(List<Candidate> all, int keep)
    {
        if (all.Count <= keep) return all;
        // the best first; ties keep the order of the tray and the board (rows, then columns)
        var order = all.Select((c, k) => (c, k)).OrderByDescending(x => x.c.Gain + x.c.Judged).ThenBy(x => x.k);
        return order.Take(keep).Select(x => x.c).ToList();
    }

    (UInt128 Board, int Lines) Drop(UInt128 board)
    {
        UInt128 clear = 0;
        int lines = 0;
        for (int k = 0; k < n; k++)
        {
            if ((board & rowMasks[k]) == rowMasks[k]) { clear |= rowMasks[k]; lines++; }
            if ((board & columnMasks[k]) == columnMasks[k]) { clear |= columnMasks[k]; lines++; }
        }
        return (board & ~clear, lines);
    }

    // a quick look at a position: room, and cells boxed in on every side (hard to fill)
    double Shape(UInt128 board)
    {
        int filled = (int)UInt128.PopCount(board);
        int boxed = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if ((board & Bit(i, j)) != 0) continue;
                bool up = i + 1 >= n || (board & Bit(i + 1, j)) != 0;
                bool down = i == 0 || (board & Bit(i - 1, j)) != 0;
                bool left = j == 0 || (board & Bit(i, j - 1)) != 0;
                bool right = j + 1 >= n || (board & Bit(i, j + 1)) != 0;
                if (up && down && left && right) boxed++;
            }
        return -3.0 * filled - 12.0 * boxed;
    }

    // an end position: its shape, and how many kinds of piece would still fit (the next tray is unknown)
    double Judge(UInt128 board)
    {
        looked++;
        int fitting = 0;
        for (int k = 0; k < placements.Length; k++)
        {
            foreach (var (mask, _, _) in placements[k])
                if ((board & mask) == 0) { fitting++; break; }
        }
        return Shape(board) + 40.0 * fitting / Math.Max(1, placements.Length);
    }
}
