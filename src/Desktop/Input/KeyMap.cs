/*
 * Holds fixed tables that tie raylib's keyboard keys to the game's own keys, and lists the device
 * keys that count as steering left or right. The arrows, A and D stand in both, so one press can
 * be read as a game key and as steering.
 */
using Engine.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>The device keys the game hears, and the game key each one means.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each device key appears once, but a game key may appear twice: Enter and KpEnter both give
    /// Key.Enter, so a lookup keyed by the game key would meet duplicates.
    /// </summary>
    public static readonly (KeyboardKey Device, Key Game)[] Keys =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.KpAdd, Key.Equal),
        (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket),
    ];

    /// <summary>The keys that steer left and right, as the touch player's halves of the screen.</summary>
    public static readonly KeyboardKey[] SteerLeft = [KeyboardKey.Left, KeyboardKey.A];

    /// <summary>
    /// Either key alone means right; D is also in Keys as Key.D.
    /// </summary>
    public static readonly KeyboardKey[] SteerRight = [KeyboardKey.Right, KeyboardKey.D];
}
