using Vostrel.Game.Screens;
namespace Vostrel.Game.Core;

/// <summary>Which screen or dialog is on top (<see cref="Data.idPopup"/>); the back key acts on it.</summary>
public enum PopupId
{
    None = 0,
    Setting = 1,
    GameOver = 2,
    LeaderBoard = 3,
    LeaderBoardNoti = 4,
    LeaderBoardRename = 5,
    /// <summary>Never set; the back key does nothing on it in either scene.</summary>
    Reserved6 = 6,
    SaveMe = 7,
    /// <summary>Never set; nothing in the game, quit in the menu.</summary>
    Reserved8 = 8,
    /// <summary>Never set; nothing in the game, quit in the menu.</summary>
    Reserved9 = 9,
    HighScore = 10,
    Tip = 11,
    /// <summary>The display options over the settings dialog.</summary>
    Options = 12,
    /// <summary>The player's statistics, from the menu or the options.</summary>
    Statistics = 13,
    /// <summary>The rating dialog: the back key answers "later" rather than acting on the screen under it.</summary>
    Rate = 14,
    /// <summary>The daily challenge, from the menu.</summary>
    Daily = 15,
    /// <summary>The language list, over the display options.</summary>
    Language = 16,
    /// <summary>Moving to another computer: the code and the move file, over the display options.</summary>
    MoveAway = 21,
    /// <summary>Bringing progress here from another computer: a code or a move file.</summary>
    MoveHere = 22,
}
