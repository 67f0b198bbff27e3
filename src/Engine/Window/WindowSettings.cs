namespace Engine.Window;

/// <summary>
/// What the game wants of the window it runs in. The game sets it (from the player's setting); the desktop host
/// polls it once a frame and makes the window follow, and writes the player's own switch (F11) back here, so the
/// game sees it too. Headless there is no window and nothing follows.
/// </summary>
public sealed class WindowSettings
{
    /// <summary>Whether the window should cover the screen (borderless on the desktop).</summary>
    public bool Fullscreen { get; set; }
}
