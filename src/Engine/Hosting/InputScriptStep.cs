using System.Numerics;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// One step of an input script: something held from <see cref="From"/> until just before <see cref="To"/>. The
/// pointer steps use <see cref="Side"/> or <see cref="Position"/>, a key step <see cref="Key"/>, a gamepad step
/// <see cref="Button"/> or <see cref="Stick"/> (x to the right, y up, each -1..1).
/// </summary>
public readonly record struct InputScriptStep(
    InputScriptAction Action,
    ScriptTime From,
    ScriptTime To,
    ScreenSide Side = ScreenSide.Left,
    Vector2 Position = default,
    Key Key = Key.None,
    GamepadButton Button = GamepadButton.A,
    Vector2 Stick = default)
{
    public bool IsActive(int frameNumber, double frameStartSeconds) =>
        From.HasCome(frameNumber, frameStartSeconds) && !To.HasCome(frameNumber, frameStartSeconds);
}
