using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Game;

/// <summary>The game's entry points for hosts: reset, boot and the first scene.</summary>
public static class GameApp
{
    public const string MenuScene = "Menu";
    public const string GamePlayScene = "GamePlay";

    /// <summary>What the game's folders are called, and the variable that moves them.</summary>
    public static readonly AppNames Names = new("vostrel", "Vostrel", "VOSTREL_DATA_DIR");

    /// <summary>Started with --dev: the development keys work. Players never get them.</summary>
    public static bool DevMode { get; set; }

    static GameApp() => Statics.OnReset(() =>
    {
        AppFiles.Names = Names;
        DevMode = false;
        Device.PackageIdentifier = GameSettings.Get("PACKAGE_ID");
        Http.TimeoutSeconds = GameSettings.GetSeconds("HTTP_TIMEOUT_SECONDS");
    });

    /// <summary>
    /// Returns every static of the game to its start value (each test, each host): each class registers its own
    /// reset where its statics are declared.
    /// </summary>
    public static void ResetStatics()
    {
        KeyValuePrefs.Reset();
        Device.Reset();
        Statics.ResetAll();
    }

    /// <summary>Registers the scenes.</summary>
    public static void Boot()
    {
        Engine.RegisterScene(MenuScene, MenuSceneBuilder.Build);
        Engine.RegisterScene(GamePlayScene, GamePlaySceneBuilder.Build);
        OpenMoveFile = MoveHere.OpenFile;
    }

    /// <summary>
    /// What opens a move file (a bare "*.vostrel-move" argument or --move FILE) once the menu is up; null: such a
    /// file is ignored. Set by the code that brings a player's progress from another computer.
    /// </summary>
    public static Action<string>? OpenMoveFile { get; set; }

    /// <summary>
    /// Loads the first scene. A game scene asked for directly (development option) first runs what the
    /// menu would: the shared start-up state and the mode's geometry. A replay file opens straight into watching
    /// it (a file that cannot be watched says why on the menu); a move file is handed over once the menu is up.
    /// </summary>
    public static void Start(string? scene = null, int? mode = null, string? replayFile = null, string? moveFile = null)
    {
        // before the first screen is built, so it is built in the player's language
        LanguageChoice.Load();
        if (replayFile != null)
        {
            OpenReplayFile(replayFile);
            return;
        }
        if (moveFile != null && OpenMoveFile is { } open) ReplayViewer.WhenLoaded(() => open(moveFile));
        if (scene == GamePlayScene)
        {
            Data.InitStatic();
            Data.idTypeGame = (TypeGame)(mode ?? (int)TypeGame.Classic8);
            Data.Init();
            Engine.LoadScene(GamePlayScene);
            return;
        }
        Engine.LoadScene(MenuScene);
    }

    /// <summary>Watches the game of a replay file; one that cannot be watched leaves the player on the menu, told why.</summary>
    public static void OpenReplayFile(string path)
    {
        var read = Game.Persistence.ReplayFile.Read(path);
        if (read.Ok && ReplayViewer.OpenAtStart(read.Record!)) return;
        Log.Warning($"{path}: {read.Problem ?? "This replay cannot be watched: its game does not play by its rules."}");
        var why = read.Told ?? T("replay.bad.damaged");
        Engine.LoadScene(MenuScene);
        ReplayViewer.WhenLoaded(() => Online.Notice.Show(T("replay.cannot_watch"), why));
    }

    /// <summary>
    /// Presses the settings button of the scene on show, as a player would; true once the dialog is open.
    /// The press is refused while the scene's intro plays, so a host calls this each frame until it holds.
    /// </summary>
    public static bool TryOpenSettings()
    {
        if (Data.idPopup == PopupId.Setting) return true;
        var ui = Component.Live(GamePlayUI.instance);
        // the menu's button does no more than open the dialog
        if (ui != null) ui.SettingClick();
        else Component.Live(Setting.instance)?.SetActive(true);
        return Data.idPopup == PopupId.Setting;
    }

    /// <summary>
    /// Opens "settings", or over it "display" or "statistics", or the menu's "daily" or "leaderboard", pressing the buttons a player
    /// would; true once open.
    /// </summary>
    public static bool TryOpen(string dialog)
    {
        if (dialog == "leaderboard")
        {
            if (!Component.Alive(LeaderBoard.instance)) return false;
            Online.DataServer.Request(Online.RequestAction.ShowLeaderBoard);
            return true;
        }
        if (dialog == "daily")
        {
            if (Component.Live(DailyChallenge.instance) is not { } daily) return false;
            daily.SetActive(true);
            return true;
        }
        if (!TryOpenSettings()) return false;
        if (dialog is "display" or "language") Component.Live(Options.instance)?.SetActive(true);
        if (dialog == "language") Component.Live(Options.instance)?.LanguageButton();
        if (dialog == "statistics") Component.Live(Setting.instance)?.StatisticsButton();
        return true;
    }

    /// <summary>A headless host running the game, for tests and benchmarks.</summary>
    public static HeadlessHost Headless(string? scene = null, int? mode = null, string? dataDir = null, int? seed = null,
        int width = 540, int height = 960, string? replayFile = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            DeleteDataOnDispose = dataDir == null,
            ResetStatics = ResetStatics,
            Boot = Boot,
            Seed = seed,
            Width = width,
            Height = height,
        });
        // a test's language is its own, whatever the machine speaks
        LanguageChoice.SystemPreferred = LanguageChoice.NoSystem;
        Start(scene, mode, replayFile);
        return host;
    }
}
