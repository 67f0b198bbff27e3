namespace Engine.Hosting;

/// <summary>How a headless run is clocked and what screen it pretends to have.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>The length of every frame in seconds.</summary>
    public float FrameSeconds { get; init; } = FixedFrameClock.DefaultFrameSeconds;

    /// <summary>The screen the game is told it has, in pixels (the window's portrait resolution).</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>The input of the run; without one the pointer is never pressed.</summary>
    public InputScript? Script { get; init; }

    /// <summary>Plays in the player's place (an autopilot), after the script each frame.</summary>
    public IFrameInput? InputSource { get; init; }
}
