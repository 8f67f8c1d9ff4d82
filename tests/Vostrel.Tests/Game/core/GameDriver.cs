using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>
/// Plays the game scene of a headless host the way a player would: boards are set up as positions the game goes on
/// from (a new record starts there), pieces are moved only through the touch path (press, move, release at screen
/// points).
/// </summary>
public sealed class GameDriver : IDisposable
{
    public GameDriver(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public static Manager Manager => Manager.instance ?? throw new InvalidOperationException("No game controller.");
    public static Cells Board => Cells.instance ?? throw new InvalidOperationException("No board.");
    public static int N => Data.MATRIX_N;
    public static IReadOnlyList<Block> Tray => Manager.blocks;

    /// <summary>
    /// A headless game of the mode, run until the game is on the board and the tray has slid in. The special modes'
    /// tips count as seen unless <paramref name="tips"/> asks for them.
    /// </summary>
    public static GameDriver Start(int mode = 8, int seed = 1, string? dataDir = null, bool tips = false)
    {
        var driver = new GameDriver(GameApp.Headless("GamePlay", mode, dataDir, seed));
        if (!tips) Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        driver.WaitForPlay();
        return driver;
    }

    /// <summary>
    /// A board on which nothing fits but a line of 2 across at (0, 0), and a tray of that line and two pieces that
    /// fit nowhere: the drop there scores 2 and ends the game.
    /// </summary>
    public void SetUpLastMove(int jewel = 0)
    {
        FillWhere((i, j) => (i + j) % 2 == 0 && (i, j) != (0, 0));
        SetTray((0, jewel), (3, 1), (12, 2));
    }

    /// <summary>Plays the last move of <see cref="SetUpLastMove"/>; returns the game time of the drop.</summary>
    public float PlayLastMove()
    {
        Drag(Slot(0), 0, 0);
        return Host.Time;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The game-over screen is open (a new best shows its celebration over it).</summary>
    public static bool GameOverScreenOpen => Component.Alive(GameOver.instance) && GameOver.instance!.frame.ActiveSelf;

    /// <summary>Closes the new-best screen, when it is open, and waits until it has handed back to the game-over screen.</summary>
    public void CloseNewBest()
    {
        if (!Component.Alive(HighScore.instance) || !HighScore.instance!.frame.ActiveSelf) return;
        HighScore.instance.CloseButton();
        Host.RunUntil(() => Data.idPopup == PopupId.GameOver, 1f, "the new-best screen to close");
    }

    public void WaitForPlay()
    {
        Host.RunUntil(() => Manager.instance is { isGameLoaded: true }, 5f, "the saved or new game to load");
        Host.RunSeconds(0.6f);
    }

    // ---- boards -------------------------------------------------------------

    /// <summary>The game as it stands, as a position to change.</summary>
    public static Position Now => Position.Of(Manager.model);

    /// <summary>
    /// The game goes on from the position, carrying what it carries unless told otherwise; its generator starts
    /// again from the game's seed, or from <paramref name="seed"/>.
    /// </summary>
    public static void Put(Position position, GameCarry? carry = null, long? seed = null) =>
        Manager.PutPosition(position.ToGameData(), carry, seed);

    public static void Fill(int i, int j, int jewel = 0) => Put(Now.Fill(i, j, jewel));

    public static void Empty(int i, int j) => Put(Now.Empty(i, j));

    /// <summary>The piece's cells with its anchor on (i, j) are emptied.</summary>
    public static void EmptyUnder(Block piece, int i, int j)
    {
        var p = Now;
        foreach (var c in piece.GetMatrixWorld(i, j)) p.Empty(c.x, c.y);
        Put(p);
    }

    public static void FillRow(int i, params int[] exceptColumns) =>
        FillWhere((r, c) => r == i && Array.IndexOf(exceptColumns, c) < 0);

    public static void FillColumn(int j, params int[] exceptRows) =>
        FillWhere((r, c) => c == j && Array.IndexOf(exceptRows, r) < 0);

    /// <summary>Fills every cell for which <paramref name="filled"/> holds.</summary>
    public static void FillWhere(Func<int, int, bool> filled) => Put(Now.FillWhere(filled));

    /// <summary>The game goes on at this score.</summary>
    public static void SetScore(int score) => Put(Now.Score(score));

    /// <summary>The game goes on with this many seconds on the clock (time mode).</summary>
    public static void SetClock(float seconds) => Put(Now.Clock(seconds));

    /// <summary>The game goes on with this many placements counted towards the next bomb (bomb mode).</summary>
    public static void SetSteps(int steps) => Put(Now.Steps(steps));

    /// <summary>The game goes on where it is, and no rocket will ever come.</summary>
    public static void NoRockets()
    {
        var m = Manager.model;
        Put(Now, new GameCarry { RatioShowRocket = int.MinValue / 2, IsAllowHaveBlock3 = m.IsAllowHaveBlock3, IsHaveBlock3 = m.IsHaveBlock3 });
    }

    /// <summary>Status of every cell, [row, column].</summary>
    public static CellStatus[,] Statuses()
    {
        var s = new CellStatus[N, N];
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                s[i, j] = Board.cells[i, j].status;
        return s;
    }

    public static int FilledCount() => Statuses().Cast<CellStatus>().Count(s => s != CellStatus.Empty);

    // ---- tray -----------------------------------------------------------------

    public static Block Slot(int slot) => Tray.Single(b => b.idPosInBot == slot);

    /// <summary>Replaces the tray with pieces of the given kinds and jewels, slot k for the k-th, resting in their slots.</summary>
    public void SetTray(params (int kind, int jewel)[] pieces)
    {
        Put(Now.Tray(pieces));
        Host.Step();
    }

    // ---- touches ----------------------------------------------------------------

    public Vector2 ScreenOf(Vector3 world) => Host.WorldToScreen(world);

    /// <summary>Puts the finger on the piece and waits for the lift to end.</summary>
    public void Pick(Block block)
    {
        Host.Press(ScreenOf(block.mTransform.Position));
        Host.RunSeconds(0.2f);
    }

    /// <summary>Moves the finger so the held piece's anchor cell lies over <paramref name="target"/> (world).</summary>
    public void MoveAnchorTo(Block block, Vector3 target)
    {
        var anchor = block.trans[0].Position - block.mTransform.Position;
        var touch = target - anchor - new Vector3(0, Block.LIFT, 0);
        Host.MoveTo(ScreenOf(touch));
        Host.Step();
    }

    public void MoveAnchorTo(Block block, int i, int j) => MoveAnchorTo(block, Board.CellWorld(i, j));

    public void Release()
    {
        Host.Release();
        Host.Step();
    }

    /// <summary>Picks the piece, drags its anchor cell over cell (i, j) and lets go.</summary>
    public void Drag(Block block, int i, int j)
    {
        Pick(block);
        MoveAnchorTo(block, i, j);
        Release();
    }

    /// <summary>The first place (rows, then columns) where a tray piece fits, or null.</summary>
    public static (Block block, int i, int j)? FirstFit()
    {
        foreach (var block in Tray)
            for (int i = 0; i < N; i++)
                for (int j = 0; j < N; j++)
                    if (block.CheckAbilitiInMatrixBlock(i, j)) return (block, i, j);
        return null;
    }

    // ---- what was heard ------------------------------------------------------------

    // what the board, the pieces and the controller play; the screens opened on the way may add their own
    static readonly HashSet<string> gameSounds = new()
    {
        "move", "move_bad", "erase", "sound_good", "sound_great", "sound_amazing", "sound_exilent",
        "over", "Up", "Down", "btn",
    };

    /// <summary>The game's own sounds asked for since the <paramref name="from"/>-th recorded one.</summary>
    public IEnumerable<string> SoundsSince(int from) => Host.Sounds.Skip(from).Select(s => s.Name).Where(gameSounds.Contains);
}
