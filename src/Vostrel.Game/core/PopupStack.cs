namespace Vostrel.Game.Core;

/// <summary>
/// The screens and dialogs open in one scene, the newest on top. A screen puts itself on when it opens and takes
/// itself off when it closes; what is on top (<see cref="Data.idPopup"/>) decides what the back key does. Each
/// scene's session has its own, empty at the start.
/// </summary>
public sealed class OpenScreens
{
    readonly List<PopupId> open = new(8);

    /// <summary>The screen on top; <see cref="PopupId.None"/> when nothing is open.</summary>
    public PopupId Top => open.Count == 0 ? PopupId.None : open[^1];

    /// <summary>The open screens, bottom first.</summary>
    public IReadOnlyList<PopupId> Screens => open;

    public bool IsOpen(PopupId id) => open.Contains(id);

    /// <summary>
    /// The screen is on top now. One that was open already (a leaderboard refreshed while it shows) moves up
    /// rather than standing twice.
    /// </summary>
    public void Open(PopupId id)
    {
        if (id == PopupId.None) return;
        open.Remove(id);
        open.Add(id);
    }

    /// <summary>
    /// The screen is gone, wherever it stands: one opened over it meanwhile stays on top, and what was under
    /// it is uncovered.
    /// </summary>
    public void Close(PopupId id) => open.Remove(id);

    public void Clear() => open.Clear();
}

/// <summary>The open screens of the scene on show (its session's <see cref="OpenScreens"/>), by their old names.</summary>
public static class PopupStack
{
    static OpenScreens Current => GameSession.Current.Popups;

    public static PopupId Top => Current.Top;

    public static IReadOnlyList<PopupId> Screens => Current.Screens;

    public static bool IsOpen(PopupId id) => Current.IsOpen(id);

    public static void Open(PopupId id) => Current.Open(id);

    public static void Close(PopupId id) => Current.Close(id);

    public static void Clear() => Current.Clear();
}
