namespace Vostrel.Rules;

// The saved form of a game, and what stops a stored position being played.
public sealed partial class GameModel
{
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
}
