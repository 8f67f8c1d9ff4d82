using Raylib_cs;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// Any connected gamepad as keys: the D-pad (or the left stick) as the arrows, A as Enter, B as the back key, the
/// shoulders as Tab back and forth. The window library knows the pads through its mapping database, and a pad
/// plugged in while the game runs is seen on the next frame. A held direction repeats like a held key.
/// </summary>
sealed class GamepadKeys
{
    const int Pads = 4;
    const float StickThreshold = 0.5f, RepeatDelay = 0.4f, RepeatEvery = 0.09f;

    static readonly (GamepadButton Button, Keys Key)[] buttons =
    [
        (GamepadButton.LeftFaceUp, Keys.Up),
        (GamepadButton.LeftFaceDown, Keys.Down),
        (GamepadButton.LeftFaceLeft, Keys.Left),
        (GamepadButton.LeftFaceRight, Keys.Right),
        (GamepadButton.RightFaceDown, Keys.Enter),
        (GamepadButton.RightFaceRight, Keys.Back),
        // zen's take-back and hint; nothing in the other modes
        (GamepadButton.RightFaceLeft, Keys.Backspace),
        (GamepadButton.RightFaceUp, Keys.H),
        (GamepadButton.RightTrigger1, Keys.Tab),
        (GamepadButton.LeftTrigger1, Keys.TabBack),
    ];

    const Keys Repeating = Keys.Up | Keys.Down | Keys.Left | Keys.Right;

    Keys held;
    float heldFor, nextRepeat;

    /// <summary>What is held down on any pad this frame.</summary>
    public Keys Held => held;

    /// <summary>Polls the pads: the keys pressed this frame, held directions repeating.</summary>
    public Keys Pressed()
    {
        var now = Keys.None;
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, key) in buttons)
                if (Raylib.IsGamepadButtonDown(pad, button)) now |= key;
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (x < -StickThreshold) now |= Keys.Left;
            if (x > StickThreshold) now |= Keys.Right;
            if (y < -StickThreshold) now |= Keys.Up;
            if (y > StickThreshold) now |= Keys.Down;
        }
        var pressed = now & ~held;
        var directions = now & Repeating;
        if (directions != (held & Repeating) || directions == 0)
        {
            heldFor = 0;
            nextRepeat = RepeatDelay;
        }
        else
        {
            heldFor += Raylib.GetFrameTime();
            if (heldFor >= nextRepeat)
            {
                pressed |= directions;
                nextRepeat += RepeatEvery;
            }
        }
        held = now;
        return pressed;
    }
}
