/*
 * Copies one frame of raylib input into the scene's InputState as queued key downs, typed
 * characters and scroll. Feed reads key presses through TapInput, whose BeginFrame has to run
 * earlier in the same frame, and the two tables turn raylib's keys and pad buttons into the
 * interface's own Key values.
 */
using LapRunners.Platform;
using Raylib_cs;

namespace LapRunners.Desktop;

/// <summary>The keys, typed characters, wheel and gamepad buttons the interface uses, into the scene's input.</summary>
public static class UiInput
{
    /// <summary>
    /// Tab is left out because its target depends on Shift; Feed handles it by itself.
    /// </summary>
    private static readonly (KeyboardKey key, Key to)[] Keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.P, Key.P), (KeyboardKey.F2, Key.F2),
    ];

    private static readonly (GamepadButton button, Key to)[] Pad =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.MiddleRight, Key.PadStart),
    ];

    public static void Feed(InputState input, TapInput taps)
    {
        foreach (var (key, to) in Keys)
        {
            // The repeat test keeps a held key acting; joined by ||, both together still queue one
            // key down.
            if (taps.KeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.QueueKeyDown(to);
        }
        if (taps.KeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            // A Shift pressed and let go between two frames counts too.
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ||
                         taps.KeyPressed(KeyboardKey.LeftShift) || taps.KeyPressed(KeyboardKey.RightShift);
            input.QueueKeyDown(shift ? Key.BackTab : Key.Tab);
        }
        // Each read takes a character out of raylib's queue, and 0 means it is empty. Control
        // characters and surrogates are dropped: 0xE9 passes, 0x1F600 would not fit in a char.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Text fields take the basic plane; other characters have no glyphs anyway.
            if (c is >= 32 and < 0xD800 or > 0xDFFF and <= 0xFFFF) input.QueueText((char)c);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueScroll(wheel);
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (button, to) in Pad)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) input.QueueKeyDown(to);
        }
    }
}
