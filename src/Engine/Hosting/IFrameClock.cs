namespace Engine.Hosting;

/// <summary>Where a host gets each frame's length from: a fixed step headless, the real clock in the window.</summary>
public interface IFrameClock
{
    /// <summary>The length in seconds of the frame about to run. Called once per frame, before the world steps.</summary>
    float NextFrameSeconds();
}
