namespace Engine.Input;

/// <summary>The keys the game listens to. The desktop host maps the device's keys onto these.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    F1,
    F2,
    F11,
    Control,
    Shift,
    Tab,
    P,
    R,

    /// <summary>Quieter sounds (with <see cref="Equal"/>, louder).</summary>
    Minus,
    Equal,

    /// <summary>Quieter music (with <see cref="RightBracket"/>, louder).</summary>
    LeftBracket,
    RightBracket,
}
