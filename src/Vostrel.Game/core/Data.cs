using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Core;

/// <summary>
/// The game's configuration for the whole run: the chosen mode with its board geometry and storage keys, the tray
/// slots, and the flags the screens and the controller share. Survives scene loads.
/// </summary>
public static class Data
{
    public const float SCALE_MOVE = 1.1f;
    public const string KEY_NAME_PLAYER = "Name";
    public const string KEY_SOUND = "BlockVostrelblock3d_key_sound";
    public const string KEY_MUSIC = "BlockVostrelblock3d_key_music";
    public const string KEY_TIP_BOOMB = "BlockVostrelblock_tip_boomb";
    public const string KEY_TIP_TIME = "BlockVostrelblock_tip_time";
    /// <summary>The first classic game's lesson was seen through or skipped.</summary>
    public const string KEY_TIP_FIRST = "BlockVostrelblock_tip_first";
    public const string KEY_ALLOW_RATE = "RATEQUENTARBIS";
    /// <summary>The player's own switch for banner and interstitials (the build's is ADS_ENABLED).</summary>
    public const string KEY_ADVERTS = "BlockVostrelblock_key_adverts";
    public const string GAME_MODE = "Normal";
    public const string CHILD_ROOT = "get_send_score";

    // Settings of the build, read again at every reset (a test may point them elsewhere).
    public static string LINK_SHARE = "";
    public static string LINK_RATE = "";
    public static string LINK_SERVER_SCORE = "";
    public static string LINK_POLICY = "";

    /// <summary>World x of the three tray slots, slot 0 on the left.</summary>
    public static readonly float[] POS_BLOCK_BOT = new float[3];

    /// <summary>None until the menu picks a mode.</summary>
    public static TypeGame idTypeGame;

    // the board's geometry is its session's (from the mode); these are its old names
    public static int MATRIX_N => GameSession.Current.Board.N;
    public static float DISTANCE_BLOCK => GameSession.Current.Board.Pitch;
    public static float B_LEFT => GameSession.Current.Board.Left;
    public static float B_BOT => GameSession.Current.Board.Bottom;
    public static float SCALE_BOT => GameSession.Current.Board.TrayScale;
    public static float scaleBlockTypeGame => GameSession.Current.Board.PieceScale;
    public static string NAME_GAME;
    public static string KEY_BEST_SCORE;
    public static string KEY_GAME_DATA;

    // what belongs to one game lives in its session; these are its old names
    public static bool isPauseGame { get => GameSession.Current.IsPaused; set => GameSession.Current.IsPaused = value; }
    /// <summary>The game being played is the day's challenge: dealt from the day's seed, ranked on the day's board.</summary>
    public static bool isDaily;
    /// <summary>The UTC day whose challenge the daily game is (it may end after midnight); empty outside a daily.</summary>
    public static string dailyDay = "";
    /// <summary>A daily's saved game and the day it was dealt on sit under these prefixes of the mode's key.</summary>
    public const string DAILY_PREFIX = "Daily";
    public const string DAY_SUFFIX = "Day";
    public static bool isGameOver { get => GameSession.Current.IsGameOver; set => GameSession.Current.IsGameOver = value; }
    public static bool isPlayEffect { get => GameSession.Current.IsPlayingEffect; set => GameSession.Current.IsPlayingEffect = value; }
    /// <summary>The screen on top of this scene's open screens (<see cref="PopupStack"/>).</summary>
    public static PopupId idPopup => PopupStack.Top;
    public static int isSound;
    public static int isMusic;
    public static string? namePlayer;
    public static int countView;
    /// <summary>A rocket of the game in play is launching or flying (the rules' own flag).</summary>
    public static bool isHaveRocketFly => GameSession.Current.IsRocketFlying;
    public static bool isTipBoomb;
    public static bool isTipTime;
    public static bool isTipFirst;
    public static bool isShowInterstitial;
    public static bool isAllowShowVideo;
    public static bool ALLOW_RATE;
    public static bool isAdverts;

    static Data()
    {
        ResetStatics();
        Statics.OnReset(ResetStatics);
    }

    /// <summary>Every member back to its value at app start.</summary>
    [MemberNotNull(nameof(NAME_GAME), nameof(KEY_BEST_SCORE), nameof(KEY_GAME_DATA))]
    public static void ResetStatics()
    {
        POS_BLOCK_BOT[0] = -2.2f;
        POS_BLOCK_BOT[1] = 0f;
        POS_BLOCK_BOT[2] = 2.2f;

        LINK_SHARE = GameSettings.Get("LINK_SHARE");
        LINK_RATE = GameSettings.Get("LINK_RATE");
        LINK_SERVER_SCORE = GameSettings.Get("LINK_SERVER_SCORE");
        LINK_POLICY = GameSettings.Get("LINK_POLICY");

        idTypeGame = TypeGame.None;
        // Before the first Init the leaderboard client sees the 10 × 10 identifier and key.
        SetKeys("Tarrowin", "BEST", "BlockVostrelMapData0808");

        // the flags of a game are its session's
        GameSession.End();
        isDaily = false;
        dailyDay = "";
        isSound = 0;
        isMusic = 0;
        namePlayer = null;
        countView = 0;
        isTipBoomb = false;
        isTipTime = false;
        isTipFirst = false;
        isShowInterstitial = true;
        isAllowShowVideo = true;
        ALLOW_RATE = true;
        isAdverts = true;
    }

    /// <summary>Play goes on: nothing paused, no effect running. The dialog that resumes closes itself.</summary>
    public static void ResumePlay()
    {
        isPauseGame = false;
        isPlayEffect = false;
    }

    /// <summary>Run each time the menu scene is created: resets the shared flags and loads name, switches and flags.</summary>
    public static void InitStatic()
    {
        isShowInterstitial = true;
        // the menu holds no game: the last one's session ends here
        GameSession.Begin();
        isAllowShowVideo = true;

        namePlayer = KeyValuePrefs.GetString(KEY_NAME_PLAYER, "");
        // a name kept from before the field cleaned its input would be refused by the service at every request
        var clean = UITextField.WithoutHidden(namePlayer).Trim();
        if (clean != namePlayer)
        {
            Log.Info("The stored name held characters the leaderboard refuses; they were taken out");
            namePlayer = clean;
            KeyValuePrefs.SetString(KEY_NAME_PLAYER, namePlayer);
            KeyValuePrefs.Save();
        }
        if (namePlayer.Length == 0)
        {
            namePlayer = "Player" + Rng.Range(100, 2000);
            KeyValuePrefs.SetString(KEY_NAME_PLAYER, namePlayer);
            KeyValuePrefs.Save();
        }

        isSound = PreferencesStore.GetInt(KEY_SOUND, 1);
        PlayerOptions.Load();
        isMusic = PreferencesStore.GetInt(KEY_MUSIC, 1);

        isTipBoomb = PreferencesStore.GetBool(KEY_TIP_BOOMB, false);
        isTipTime = PreferencesStore.GetBool(KEY_TIP_TIME, false);
        isTipFirst = PreferencesStore.GetBool(KEY_TIP_FIRST, false);
        ALLOW_RATE = PreferencesStore.GetBool(KEY_ALLOW_RATE, true);
        isAdverts = PreferencesStore.GetBool(KEY_ADVERTS, true);
    }

    /// <summary>The geometry and keys of <see cref="idTypeGame"/>; any unknown mode plays as bomb mode.</summary>
    public static void Init()
    {
        var (name, best) = ScoreKeys(idTypeGame);
        SetKeys(name, best, GameDataKey(idTypeGame));
        GameSession.Current.Board = BoardGeometry.Of(idTypeGame);
        // the day's game keeps its own unfinished game, never the mode's; its best is the day's, kept by the runs
        if (isDaily) KEY_GAME_DATA = DAILY_PREFIX + KEY_GAME_DATA;
    }

    /// <summary>Where a daily's saved game notes the day it was dealt on.</summary>
    public static string KEY_DAILY_DAY => KEY_GAME_DATA + DAY_SUFFIX;

    /// <summary>The key of a mode's own unfinished game (never the daily's).</summary>
    public static string GameDataKey(TypeGame mode) => mode switch
    {
        TypeGame.Classic8 => "MapData0808",
        TypeGame.Time => "MapData0808R",
        TypeGame.Classic10 => "MapData",
        TypeGame.Zen => "MapDataZen",
        _ => "MapData0808B",
    };

    /// <summary>A mode's game identifier at the leaderboard service and the key of its best score.</summary>
    public static (string nameGame, string keyBestScore) ScoreKeys(TypeGame mode) => (GameModes.Of(mode).GameName, mode switch
    {
        TypeGame.Classic8 => "BEST0808",
        TypeGame.Time => "BEST0808R",
        TypeGame.Classic10 => "BEST",
        TypeGame.Zen => "BESTZEN",
        _ => "BEST0808B",
    });

    [MemberNotNull(nameof(NAME_GAME), nameof(KEY_BEST_SCORE), nameof(KEY_GAME_DATA))]
    static void SetKeys(string nameGame, string keyBestScore, string keyGameData)
    {
        NAME_GAME = nameGame;
        KEY_BEST_SCORE = keyBestScore;
        KEY_GAME_DATA = keyGameData;
    }

    /// <summary>Centre of cell (i = row, j = column) in the board's frame.</summary>
    public static Vector3 MatrixToPos(int i, int j) => GameSession.Current.Board.MatrixToPos(i, j);

    /// <summary>The cell whose centre is nearest to p (z ignored); not clamped, callers check the range.</summary>
    public static BPoint PosToMatrix(Vector3 p) => GameSession.Current.Board.PosToMatrix(p);
}
