namespace Vostrel.Rules;

/// <summary>The game modes; the numbers are stored and sent, so they never change.</summary>
public enum TypeGame
{
    /// <summary>Before the menu picks a mode.</summary>
    None = 0,
    Classic8 = 8,
    /// <summary>8 × 8 against a 120 s clock that time bonuses extend.</summary>
    Time = 9,
    Classic10 = 10,
    /// <summary>8 × 8 with numbered bombs; also what any unknown number plays as.</summary>
    Bomb = 11,
    /// <summary>8 × 8 with no game over: when nothing fits, the tray is dealt again. Never ranked.</summary>
    Zen = 12,
}
