using System.Numerics;

namespace Desktop.Editing;

/// <summary>
/// One frame of the editor's input: the mouse in screen pixels of the world's screen (origin bottom-left, y up,
/// as cameras take them), its buttons and wheel, and the editing keys, each pressed this frame unless it says held.
/// </summary>
internal readonly record struct EditorInput
{
    public Vector2 Mouse { get; init; }

    public bool LeftPressed { get; init; }

    public bool LeftHeld { get; init; }

    public bool LeftReleased { get; init; }

    public bool RightPressed { get; init; }

    public bool RightHeld { get; init; }

    public bool RightReleased { get; init; }

    /// <summary>Wheel steps this frame; positive is away from the user (zoom in).</summary>
    public float Wheel { get; init; }

    /// <summary>The arrow keys held: x to the right, y up the screen, each -1, 0 or 1.</summary>
    public Vector2 PanKeys { get; init; }

    /// <summary>A: add an anchor on the track nearest the mouse.</summary>
    public bool InsertPressed { get; init; }

    /// <summary>Delete or Backspace: remove the anchor under the mouse.</summary>
    public bool DeletePressed { get; init; }

    /// <summary>Ctrl+S.</summary>
    public bool SavePressed { get; init; }

    public bool EscapePressed { get; init; }

    /// <summary>F or Home: frame the whole track.</summary>
    public bool FitPressed { get; init; }

    /// <summary>The window's close button.</summary>
    public bool CloseRequested { get; init; }

    public float DeltaSeconds { get; init; }

    /// <summary>Seconds since the editor opened (double clicks and confirmations are timed with it).</summary>
    public double Time { get; init; }
}
