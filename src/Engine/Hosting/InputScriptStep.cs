using System.Numerics;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>One step of an input script: something held from <see cref="From"/> until just before <see cref="To"/>.</summary>
public readonly record struct InputScriptStep(
    InputScriptAction Action,
    ScriptTime From,
    ScriptTime To,
    ScreenSide Side = ScreenSide.Left,
    Vector2 Position = default,
    Key Key = Key.None)
{
    public bool IsActive(int frameNumber, double frameStartSeconds) =>
        From.HasCome(frameNumber, frameStartSeconds) && !To.HasCome(frameNumber, frameStartSeconds);
}
