using Vostrel.Platform;

namespace Vostrel.Game.Core;

/// <summary>
/// The screens and dialogs open in the current scene, the newest on top. A screen puts itself on when it opens
/// and takes itself off when it closes; what is on top (<see cref="Data.idPopup"/>) decides what the back key does.
/// A scene starts with none open.
/// </summary>
public static class PopupStack
{
    static readonly List<PopupId> open = new(8);

    static PopupStack() => Statics.OnReset(Clear);

    /// <summary>The screen on top; <see cref="PopupId.None"/> when nothing is open.</summary>
    public static PopupId Top => open.Count == 0 ? PopupId.None : open[^1];

    /// <summary>The open screens, bottom first.</summary>
    public static IReadOnlyList<PopupId> Screens => open;

    public static bool IsOpen(PopupId id) => open.Contains(id);

    /// <summary>
    /// The screen is on top now. One that was open already (a leaderboard refreshed while it shows) moves up
    /// rather than standing twice.
    /// </summary>
    public static void Open(PopupId id)
    {
        if (id == PopupId.None) return;
        open.Remove(id);
        open.Add(id);
    }

    /// <summary>
    /// The screen is gone, wherever it stands: one opened over it meanwhile stays on top, and what was under
    /// it is uncovered.
    /// </summary>
    public static void Close(PopupId id) => open.Remove(id);

    /// <summary>A new scene: nothing is open.</summary>
    public static void Clear() => open.Clear();
}
