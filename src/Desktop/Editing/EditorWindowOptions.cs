namespace Desktop.Editing;

/// <summary>How the editor's window runs: its frame cap, when it stops by itself, and its screenshot.</summary>
internal sealed class EditorWindowOptions
{
    /// <summary>Frame cap; 0 is uncapped (vsync off too); null is 60.</summary>
    public int? Fps { get; init; }

    /// <summary>Close after this many frames (as if the window's close button was pressed); null runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save frame <see cref="ScreenshotFrame"/> as a PNG here, then close.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 30;
}
