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
    public const int TRAY_SLOTS = GameModel.TRAY_SLOTS;
    /// <summary>The time mode's clock never holds more than its full two minutes.</summary>
    public const float MAX_TIME_LEFT = GameModel.MAX_TIME;

    /// <summary>
    /// What is wrong with the record, or null when it can be loaded on a board of <paramref name="boardSize"/>
    /// with <paramref name="pieceKinds"/> piece templates.
    /// </summary>
    public static string? FindProblem(GameData? data, int boardSize, int pieceKinds)
    {
        var problem = GameModel.FindProblem(data, boardSize);
        if (problem != null) return problem;
        foreach (var b in data!.blocks)
            if (b.id >= pieceKinds) return $"names piece kind {b.id}";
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
