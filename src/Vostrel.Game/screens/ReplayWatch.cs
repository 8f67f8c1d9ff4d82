using Vostrel.Platform;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Screens;

/// <summary>
/// Where the statistics and the leaderboard hand a game over to be watched or written to a file: the replay viewer
/// and the replay export, reached through one place so a test can watch what would be opened.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Plays a record back; <c>reopen</c> runs in the scene the player comes back to, <c>who</c> names the player shown.</summary>
    public delegate void Viewer(GameRecord record, Action? reopen, string? who);

    static Viewer? viewer;
    static Action<GameRecord, int>? exporter;

    static ReplayWatch() => Statics.OnReset(() =>
    {
        viewer = null;
        exporter = null;
    });

    /// <summary>Another viewer for this run; null for the game's own.</summary>
    public static void Use(Viewer? other) => viewer = other;

    /// <summary>Another writer of replay files for this run; null for the game's own.</summary>
    public static void UseExport(Action<GameRecord, int>? other) => exporter = other;

    public static void Open(GameRecord record, Action? reopen = null, string? who = null)
    {
        if (viewer != null) viewer(record, reopen, who);
        else ReplayViewer.Open(record, reopen, who);
    }

    /// <summary>Writes a game to a replay file where the player's exported replays go; the notice says where.</summary>
    public static void Export(GameRecord record, int score)
    {
        if (exporter != null) exporter(record, score);
        else ReplayExport.Write(record, score);
    }
}
