using System.Globalization;

namespace Vostrel.Desktop;

/// <summary>The command line of the desktop app.</summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: Vostrel.Desktop [--version] [--data-dir DIR] [--scene NAME [--mode 8|9|10|11]] [--frames N] [--screenshot FILE] [--open settings|display|statistics] [--replay FILE] [--move FILE] [--dev [--font FILE]] [FILE.vostrel-replay|FILE.vostrel-move]";

    /// <summary>The endings of the files the game opens when given one (as a desktop opens a file with it).</summary>
    public const string ReplayExtension = ".vostrel-replay", MoveExtension = ".vostrel-move";

    /// <summary>Frames run before the test-only crash trigger throws: enough for the start to have logged.</summary>
    public const int CrashTestFrames = 3;

    /// <summary>Frames run before a screenshot when no --frames is given.</summary>
    public const int ScreenshotFrames = 60;

    /// <summary>Holds every file of the app; null: the platform's usual folders.</summary>
    public string? DataDir { get; private init; }
    public string? Scene { get; private init; }
    public int? Mode { get; private init; }
    /// <summary>Run this many frames, then leave (smoke tests).</summary>
    public int? Frames { get; private init; }
    public string? Screenshot { get; private init; }
    /// <summary>A dialog opened as soon as the scene takes a press ("settings", "display", "language", "statistics", "daily", "leaderboard"), for measuring and screenshots.</summary>
    public string? Open { get; private init; }
    /// <summary>Development: the T, X and P keys and the development options work.</summary>
    public bool Dev { get; private init; }
    /// <summary>Development: draw text with this font file instead of the system's.</summary>
    public string? Font { get; private init; }
    /// <summary>With --dev: the language to speak instead of the chosen one ("qps": the pseudo-language).</summary>
    public string? Language { get; private init; }
    /// <summary>A replay file to watch at once.</summary>
    public string? ReplayFile { get; private init; }
    /// <summary>A file of a player's progress brought from another computer.</summary>
    public string? MoveFile { get; private init; }
    /// <summary>Print the version and leave.</summary>
    public bool Version { get; private init; }
    /// <summary>Test-only, absent from release builds: throw from the frame loop to exercise the crash report.</summary>
    public bool CrashTest { get; private init; }

    /// <summary>Reads the arguments; <paramref name="environmentDataDir"/> (VOSTREL_DATA_DIR) counts when no --data-dir is given.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, string? environmentDataDir, out string? error)
    {
        error = null;
        string? dataDir = null, scene = null, screenshot = null, open = null, font = null, language = null, replay = null, move = null;
        int? mode = null, frames = null;
        bool dev = false, version = false, crashTest = false;
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // a file given alone, first, is one the desktop opens with the game
            if (i == 0 && !name.StartsWith("--", StringComparison.Ordinal))
            {
                if (name.EndsWith(ReplayExtension, StringComparison.OrdinalIgnoreCase)) { replay = name; continue; }
                if (name.EndsWith(MoveExtension, StringComparison.OrdinalIgnoreCase)) { move = name; continue; }
            }
            if (name == "--dev")
            {
                dev = true;
                continue;
            }
            if (name == "--version")
            {
                version = true;
                continue;
            }
#if !VOSTREL_RELEASE
            if (name == "--crash-test")
            {
                crashTest = true;
                continue;
            }
#endif
            if (name is not ("--data-dir" or "--scene" or "--mode" or "--frames" or "--screenshot" or "--font" or "--open" or "--language" or "--replay" or "--move"))
            {
                error = $"unknown option \"{name}\"";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            var value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--scene":
                    scene = value;
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--open":
                    if (value is not ("settings" or "display" or "language" or "statistics" or "daily" or "leaderboard"))
                    {
                        error = $"--open takes \"settings\", \"display\", \"language\", \"statistics\", \"daily\" or \"leaderboard\", not \"{value}\"";
                        return null;
                    }
                    open = value;
                    break;
                case "--font":
                    font = value;
                    break;
                case "--replay":
                    replay = value;
                    break;
                case "--move":
                    move = value;
                    break;
                case "--language":
                    language = value;
                    break;
                case "--mode":
                    // zen has no number players know: it goes by its name
                    var m = value == "zen" ? (int)Vostrel.Rules.TypeGame.Zen : -1;
                    if (m < 0 && (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out m) || m is < 8 or > 11))
                    {
                        error = $"--mode must be 8, 9, 10, 11 or zen, not \"{value}\"";
                        return null;
                    }
                    mode = m;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames must be a whole number above 0, not \"{value}\"";
                        return null;
                    }
                    frames = n;
                    break;
            }
        }
        if (font != null && !dev)
        {
            error = "--font is a development option: it needs --dev";
            return null;
        }
        if (language != null && !dev)
        {
            error = "--language is a development option: it needs --dev";
            return null;
        }
        if (string.IsNullOrEmpty(dataDir)) dataDir = string.IsNullOrEmpty(environmentDataDir) ? null : environmentDataDir;
        if (screenshot != null) frames ??= ScreenshotFrames;
        return new LaunchOptions { DataDir = dataDir, Scene = scene, Mode = mode, Frames = frames, Screenshot = screenshot, Open = open, Dev = dev, Font = font, Language = language,
            ReplayFile = replay, MoveFile = move,
            Version = version, CrashTest = crashTest };
    }
}
