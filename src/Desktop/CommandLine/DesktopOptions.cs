namespace Desktop.CommandLine;

/// <summary>What the command line asked for. Null means "not given": the host picks its default.</summary>
public sealed record DesktopOptions
{
    public bool ShowHelp { get; init; }

    /// <summary>Run without a window on a fixed clock.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (required headless; in the window, the window closes after them).</summary>
    public int? Frames { get; init; }

    /// <summary>Start in the scene with this build index (0 is the menu, n is level n).</summary>
    public int? Level { get; init; }

    /// <summary>Start in the scene with this name, in the build order or not.</summary>
    public string? Scene { get; init; }

    /// <summary>The seed of the shared random generator; without one a seed is drawn and written to the log.</summary>
    public int? Seed { get; init; }

    /// <summary>The one folder for saves, the log and reports, instead of the user's data and state folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>Window only: save frame <see cref="ScreenshotFrame"/> of the game's picture as a PNG here and exit.</summary>
    public string? Screenshot { get; init; }

    public int? ScreenshotFrame { get; init; }

    /// <summary>Window only: the frame cap (0 = uncapped, vsync off too). Without it, the monitor's refresh rate.</summary>
    public int? Fps { get; init; }

    /// <summary>Print one line of frame-time figures on exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Window only: draw every scene object as a marker seen from above, over the game's picture.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>An input script file that drives the pointer and keys instead of the player.</summary>
    public string? InputScript { get; init; }

    /// <summary>The autopilot plays instead of the player, holding the halves of the screen as a thumb would.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Window only: the window's size in pixels; without it, the portrait size shrunk to fit the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Write the game's sound mix to this WAV file as it plays (headless or in the window).</summary>
    public string? AudioOut { get; init; }

    /// <summary>Open this scene in the track editor instead of playing (window only).</summary>
    public string? Edit { get; init; }
}
