namespace Desktop.Hosting;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The game's own resolution: it draws at this size, letterboxed into the window.</summary>
    public int PortraitWidth { get; init; } = 540;

    public int PortraitHeight { get; init; } = 960;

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
}
