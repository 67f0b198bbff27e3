namespace Desktop.Hosting;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed class WindowHostOptions
{
    /// <summary>
    /// The game's own portrait shape and the window's default size. In the window the game draws at the size its
    /// letterboxed picture has in real pixels, which has this aspect.
    /// </summary>
    public int PortraitWidth { get; init; } = 540;

    public int PortraitHeight { get; init; } = 960;

    /// <summary>
    /// The window's size in pixels, as asked for. Null opens it at the portrait size, shrunk to fit the monitor
    /// (except for a screenshot run, which keeps the portrait size so that its picture has it too).
    /// </summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public string Title { get; init; } = "DriftPaint";

    /// <summary>Frame cap; 0 is uncapped (vsync off too, for measuring); null is the monitor's refresh rate.</summary>
    public int? Fps { get; init; }

    /// <summary>Close after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save this frame's picture as PNG to <see cref="ScreenshotPath"/>, then close.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 30;

    /// <summary>Draw every scene object as a marker seen from above.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>The player's data folder, where the window looks for the player's own gamepad mappings.</summary>
    public string? DataDir { get; init; }
}
