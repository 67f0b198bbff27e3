namespace Engine.Input;

/// <summary>
/// The gamepad buttons the game listens to, named by position as on most pads: <see cref="A"/> is the bottom
/// face button (confirm), <see cref="B"/> the right one (back). The desktop host maps the device's buttons onto these.
/// </summary>
public enum GamepadButton
{
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Back,
}
