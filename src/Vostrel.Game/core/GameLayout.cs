using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game.Core;

/// <summary>
/// Where the game scene puts things for the window's shape. A tall window keeps the board over a row of three
/// pieces with the scores above; a wide one sets the board in the middle, the three pieces in a column to its
/// right and the scores in a column to its left. The shape is taken with a margin each way, so a window dragged
/// about one ratio does not flap between the two.
/// </summary>
public static class GameLayout
{
    /// <summary>Width over height from which a tall layout turns wide, and below which a wide one turns tall again.</summary>
    public const float WIDE_FROM = 1.25f, TALL_BELOW = 1.15f;
    /// <summary>The tray column's middle, right of the board, and the pieces' spacing down it.</summary>
    public const float TRAY_X = 5.0f, SLOT_STEP = 2.3f;
    /// <summary>The score column's middle, left of the board.</summary>
    public const float HUD_X = -5.2f;
    /// <summary>What a wide view must hold around its middle: both columns and the board, with a margin.</summary>
    public const float VIEW_X = -0.25f, HALF_WIDTH = 6.75f, HALF_HEIGHT = 3.85f;
    /// <summary>The tray column's panel, in world units.</summary>
    public const float COLUMN_WIDTH = 2.6f, COLUMN_HEIGHT = 7.1f;

    /// <summary>The layout in use: set by the camera's fit, read by everything placed.</summary>
    public static bool wide;

    static GameLayout() => Statics.OnReset(() => wide = false);

    /// <summary>The shape a window of this size calls for, given the layout it has now.</summary>
    public static bool WantsWide(int width, int height, bool isWide)
    {
        if (width <= 0 || height <= 0) return isWide;
        float ratio = width / (float)height;
        return isWide ? ratio >= TALL_BELOW : ratio >= WIDE_FROM;
    }

    /// <summary>The board's middle in the world while it is in place (the cells' frame is the world's then): the same in both layouts.</summary>
    public static Vector2 BoardMiddle => GameSession.Current.Board.Middle;

    /// <summary>Where the tray's container stands during play.</summary>
    public static Vector2 Tray => wide ? new Vector2(TRAY_X, BoardMiddle.Y) : new Vector2(0, Manager.TRAY_Y);

    /// <summary>The pieces' size in the tray: the column of a wide window has room for larger ones.</summary>
    public static float TrayScale => wide ? Data.SCALE_BOT * WIDE_TRAY_SCALE : Data.SCALE_BOT;
    public const float WIDE_TRAY_SCALE = 1.3f;

    /// <summary>A tray slot's place in the tray's container: across in a tall window, down the column in a wide one.</summary>
    public static Vector3 Slot(int slot) =>
        wide ? new Vector3(0, SLOT_STEP * (1 - slot), -2f) : new Vector3(Data.POS_BLOCK_BOT[slot], 0, -2f);
}
