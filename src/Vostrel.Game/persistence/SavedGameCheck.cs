using Vostrel.Game.Core;
namespace Vostrel.Game.Persistence;

/// <summary>
/// Whether a stored game can be put back as written. A save can be hand-edited, cut short or left by an older
/// build; anything the live game could never have written is refused, so a damaged save starts a new game
/// instead of crashing, hanging or poisoning every later save.
/// </summary>
public static class SavedGameCheck
{
    /// <summary>The tray has three slots; a longer stored tray is damage, not a bigger game.</summary>
    public const int TRAY_SLOTS = 3;
    /// <summary>The time mode's clock never holds more than its full two minutes.</summary>
    public const float MAX_TIME_LEFT = 120f;

    /// <summary>
    /// What is wrong with the record, or null when it can be loaded on a board of <paramref name="boardSize"/>
    /// with <paramref name="pieceKinds"/> piece templates.
    /// </summary>
    public static string? FindProblem(GameData? data, int boardSize, int pieceKinds)
    {
        if (data == null || data.cells == null || data.blocks == null) return "is incomplete";
        if (data.score < 0 || data.score > Manager.MAX_SCORE) return $"has a score of {data.score}";
        if (data.countStep < 0) return $"has a step count of {data.countStep}";
        // a clock above its two minutes is mended by the items' own check; a number JSON cannot hold is not
        if (!float.IsFinite(data.countTimeLeft) || data.countTimeLeft < 0) return $"has {data.countTimeLeft} seconds left";
        if (data.cells.Count > boardSize * boardSize) return $"has {data.cells.Count} cells on a board of {boardSize * boardSize}";
        foreach (var c in data.cells)
        {
            if (c == null) return "has an empty cell record";
            if (c.i < 0 || c.i >= boardSize || c.j < 0 || c.j >= boardSize) return $"has a cell outside the board ({c.i}, {c.j})";
            if (c.idSprite < 0 || c.idSprite > 5) return $"has a cell with jewel {c.idSprite}";
            // 0 is an empty cell, which is never stored
            if (c.status < CellStatus.Filled || c.status > CellStatus.TimeBonus) return $"has a cell with status {(int)c.status}";
        }
        if (data.blocks.Count > TRAY_SLOTS) return $"has {data.blocks.Count} pieces in its tray";
        var usedSlots = 0;
        foreach (var b in data.blocks)
        {
            if (b == null) return "has an empty piece record";
            if (b.id < 0 || b.id >= pieceKinds) return $"names piece kind {b.id}";
            if (b.idPosInBot < 0 || b.idPosInBot >= TRAY_SLOTS) return $"puts a piece in tray slot {b.idPosInBot}";
            if (b.idTypeJewel < 0 || b.idTypeJewel > 5) return $"has a piece with jewel {b.idTypeJewel}";
            var slot = 1 << b.idPosInBot;
            if ((usedSlots & slot) != 0) return $"puts two pieces in tray slot {b.idPosInBot}";
            usedSlots |= slot;
        }
        return null;
    }

    /// <summary>
    /// The record with every number in what JSON can carry and a load accepts: a clock that ran to NaN or
    /// infinity would otherwise make the writer throw on every save.
    /// </summary>
    public static GameData Sanitized(GameData data)
    {
        data.score = Math.Clamp(data.score, 0, Manager.MAX_SCORE);
        data.countStep = Math.Max(data.countStep, 0);
        data.countTimeLeft = float.IsNaN(data.countTimeLeft) ? 0f : Math.Clamp(data.countTimeLeft, 0f, MAX_TIME_LEFT);
        return data;
    }
}
