namespace Vostrel.Rules;

/// <summary>What a board cell holds; saved games store the number. Anything but <see cref="Empty"/> counts as filled.</summary>
public enum CellStatus
{
    Empty = 0,
    Filled = 1,
    /// <summary>Recognised in saved games, never set by the game.</summary>
    Star = 2,
    Bomb = 3,
    Rocket = 4,
    TimeBonus = 5,
}
