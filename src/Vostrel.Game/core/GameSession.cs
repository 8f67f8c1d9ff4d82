using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Core;

/// <summary>
/// One game scene's game: the rules' model of the game in play and the flags the scene's views share about it.
/// Every game scene begins a new session, and so does every menu; a test's fresh host starts with a fresh one, so
/// nothing of one game outlives it. The old names (<see cref="Data.isPauseGame"/>, <see cref="Manager.model"/> …)
/// are thin members that reach the current session.
/// </summary>
public sealed class GameSession
{
    static GameSession() => Statics.OnReset(End);

    /// <summary>No session any more: the next one asked for starts empty.</summary>
    public static void End() => current = null;

    static GameSession? current;

    /// <summary>The session of the scene on show (an empty one before any scene has begun one).</summary>
    public static GameSession Current => current ??= new GameSession();

    /// <summary>A new scene's session, empty: no game yet, nothing paused, over or playing an effect.</summary>
    public static GameSession Begin() => current = new GameSession();

    /// <summary>Where the board lies and how large it is: the mode's, from the start of the session.</summary>
    public BoardGeometry Board { get; set; } = Data.idTypeGame == TypeGame.None ? BoardGeometry.Unset : BoardGeometry.Of(Data.idTypeGame);

    /// <summary>The game in play; null until the controller has one.</summary>
    public GameModel? Model { get; internal set; }

    /// <summary>The screens open in this scene, newest on top.</summary>
    public OpenScreens Popups { get; } = new();

    // The scene's single objects: each takes its place here as it is made and gives it up as it goes, so none
    // of them is reachable from another scene's session. The classes' own instance members read these.
    internal Manager? manager;
    internal Cells? cells;
    internal KeyboardPlay? keyboard;
    internal ZenPlay? zen;
    // the pools of the board's short-lived objects, and the clock
    internal Pools? pools;
    internal PoolsBlockEnd? blockEnds;
    internal PoolsCellShadown? shadows;
    internal PoolsBomb? bombs;
    internal PoolsRocket? rockets;
    internal PoolAddTime? timeAdds;
    internal TimeCount? clock;
    internal MyResources? resources;
    // the screens and dialogs
    internal GamePlayUI? gameUi;
    internal GameOver? gameOver;
    internal Setting? setting;
    internal SaveMe? saveMe;
    internal TipController? tips;
    internal ScoreAndEffect? scoreEffects;
    internal HighScore? highScore;
    internal Lesson? lesson;
    internal LeaderBoard? leaderBoard;
    internal Rate? rate;
    internal Options? options;
    internal StatisticsScreen? statistics;
    internal DailyChallenge? daily;
    internal LanguageScreen? language;
    internal MoveAway? moveAway;
    internal MoveHere? moveHere;
    internal ReplayViewer? viewer;

    /// <summary>Play waits: a dialog is open, the game is ending, or the window is away.</summary>
    public bool IsPaused { get; set; }

    /// <summary>The game-over flow has begun (or a continue is being offered over it).</summary>
    public bool IsGameOver { get; set; }

    /// <summary>A restart's effects are running: the board takes no piece.</summary>
    public bool IsPlayingEffect { get; set; }

    /// <summary>
    /// A recorded game is being watched: the record's events drive the model, so nothing a view does may add an
    /// event, and nothing of it is kept (no saved game, best, statistics or post).
    /// </summary>
    public bool IsWatching { get; set; }

    /// <summary>A rocket of the game is launching or flying, as its rules have it, and the game is not over.</summary>
    public bool IsRocketFlying => !IsGameOver && Model is { IsOver: false, IsHaveRocketFly: true };
}
