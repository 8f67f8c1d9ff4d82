namespace Vostrel.Rules;

// The rules inside an event: lines and clears, the items, the dealer and the test whether play goes on.
public sealed partial class GameModel
{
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
            if (Rules.NeverEnds)
            {
                DealFitting();
                return;
            }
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

    /// <summary>
    /// A game that never ends, stuck: a fresh tray of pieces that fit where any can. Where no kind fits at all, the
    /// fullest lines are cleared first (for no points) until one does.
    /// </summary>
    void DealFitting()
    {
        while (!AnyKindFits() && ClearFullestLine()) outcome.CalmLines++;
        tray.Clear();
        for (int slot = 0; slot < TRAY_SLOTS; slot++)
        {
            // the dealer's own draw, retried until it fits; a handful of tries keeps the deal's variety
            int id = -1;
            for (int tries = 0; tries < 12 && id < 0; tries++)
            {
                var k = DrawKind();
                if (FitsAnywhere(k)) id = k;
            }
            if (id < 0) id = SmallestFittingKind();
            tray.Add(new TrayPiece(id, slot, random.Range(0, 6)));
        }
        outcome.TrayReplaced = true;
        var count = 0;
        foreach (var p in tray)
        {
            var fit = FitsAnywhere(p.Kind);
            SetFits(p.Slot, fit);
            if (fit) count++;
        }
        outcome.FitCount = count;
    }

    bool AnyKindFits()
    {
        for (int k = 0; k < shapes.Count; k++)
            if (FitsAnywhere(k)) return true;
        return false;
    }

    int SmallestFittingKind()
    {
        int best = -1;
        for (int k = 0; k < shapes.Count; k++)
            if (FitsAnywhere(k) && (best < 0 || shapes[k].Count < shapes[best].Count)) best = k;
        return Math.Max(best, 0);
    }

    // the row or column with the most filled cells (rows first, lowest first, on a tie), emptied for no points
    bool ClearFullestLine()
    {
        int bestCount = 0, bestLine = -1;
        bool bestIsRow = true;
        for (int line = 0; line < N; line++)
        {
            int rowCount = 0, columnCount = 0;
            for (int k = 0; k < N; k++)
            {
                if (status[line * N + k] != CellStatus.Empty) rowCount++;
                if (status[k * N + line] != CellStatus.Empty) columnCount++;
            }
            if (rowCount > bestCount) { bestCount = rowCount; bestLine = line; bestIsRow = true; }
            if (columnCount > bestCount) { bestCount = columnCount; bestLine = line; bestIsRow = false; }
        }
        if (bestLine < 0) return false;
        for (int k = 0; k < N; k++)
        {
            int i = bestIsRow ? bestLine : k, j = bestIsRow ? k : bestLine;
            var at = i * N + j;
            if (status[at] == CellStatus.Empty) continue;
            // calmly: a rocket here goes without a flight, and the cell reads as a plain jewel
            outcome.Cleared.Add(new ClearedCell(i, j, 0, jewel[at], CellStatus.Filled, -1, 0));
            status[at] = CellStatus.Empty;
            jewel[at] = 0;
            RemoveItem(bombs, i, j, out _);
            RemoveItem(bonuses, i, j, out _);
        }
        return true;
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
