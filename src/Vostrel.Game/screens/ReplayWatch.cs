using Vostrel.Platform;

namespace Vostrel.Game.Screens;

/// <summary>
/// Where the statistics and the leaderboard hand a game over to be watched: the replay viewer, reached through
/// one call so the screens that offer a game need not know how it is played back.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Plays a record back; <c>reopen</c> runs in the scene the player comes back to, <c>who</c> names the player shown.</summary>
    public delegate void Viewer(GameRecord record, Action? reopen, string? who);

    static Viewer? viewer;

    static ReplayWatch() => Statics.OnReset(() =>
    {
        viewer = null;
        exporter = null;
    });

    /// <summary>Another viewer for this run (a test watches what would be opened).</summary>
    public static void Use(Viewer? other) => viewer = other;

    /// <summary>Writes a game to a replay file where the player's exported replays go, and says where.</summary>
    public static void Export(GameRecord record, int score) => (exporter ?? NoExport)(record, score);

    static Action<GameRecord, int>? exporter;

    /// <summary>Another writer of replay files for this run.</summary>
    public static void UseExport(Action<GameRecord, int>? other) => exporter = other;

    static void NoExport(GameRecord record, int score) => Log.Warning("No replay export in this build.");

    /// <summary>Whether a game can be watched in this build: the screens offer their watch controls only then.</summary>
    public static bool CanWatch => viewer != null;

    /// <summary>Whether a game can be written to a replay file in this build.</summary>
    public static bool CanExport => exporter != null;

    public static void Open(GameRecord record, Action? reopen = null, string? who = null) =>
        (viewer ?? NoViewer)(record, reopen, who);

    static void NoViewer(GameRecord record, Action? reopen, string? who) => Log.Warning("No replay viewer in this build.");
}
