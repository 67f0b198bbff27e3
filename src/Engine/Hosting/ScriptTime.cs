using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// A moment in an input script: seconds since the run began (pauses included), or a frame number
/// (1 is the first frame, as <see cref="Engine.Core.GameTime.FrameCount"/> counts). <see cref="End"/> never comes, so a step that ends there lasts to the end of the run.
/// </summary>
public readonly record struct ScriptTime(double Value, bool InFrames)
{
    // Frame starts are sums of float frame lengths: 60 frames of 1/60 s can land a hair under 1.0 s.
    private const double SecondsTolerance = 1e-6;

    public static ScriptTime End { get; } = new(double.PositiveInfinity, false);

    public static ScriptTime Seconds(double seconds) => new(seconds, false);

    public static ScriptTime Frames(int frame) => new(frame, true);

    public bool IsEnd => double.IsPositiveInfinity(Value);

    /// <summary>True once the frame with this number, starting at this time, is at or past this moment.</summary>
    public bool HasCome(int frameNumber, double frameStartSeconds) =>
        InFrames ? frameNumber >= Value : frameStartSeconds >= Value - SecondsTolerance;

    public override string ToString() =>
        IsEnd ? "end"
        : InFrames ? Value.ToString("0", CultureInfo.InvariantCulture) + "f"
        : Value.ToString("0.###", CultureInfo.InvariantCulture) + "s";
}
