/*
 * Polls raylib's mouse, keyboard, wheel and clock and packs them into one EditorInput, so that the
 * editing logic never calls raylib itself. Read is meant to run once per drawn frame, because the
 * pressed and released flags and the wheel steps cover a single frame. The only state kept between
 * calls is the start time.
 */
using System.Numerics;
using Raylib_cs;

namespace Desktop.Editing;

/// <summary>Reads the editor's input from raylib once a frame. Window only.</summary>
internal sealed class EditorInputReader
{
    /// <summary>
    /// NaN marks that no frame has been read yet; zero could not, since it is a possible clock
    /// value.
    /// </summary>
    private double _start = double.NaN;

    /// <param name="windowHeight">The window's height in pixels, to turn the mouse's y upwards.</param>
    public EditorInput Read(int windowHeight)
    {
        double now = Raylib.GetTime();
        // The first read sets the origin, so its Time is 0; a first read at 2.5 s makes one at 4.0
        // s report 1.5.
        if (double.IsNaN(_start))
        {
            _start = now;
        }

        var mouse = Raylib.GetMousePosition();
        // Either Ctrl key counts. It turns S into save and suppresses the plain A and F shortcuts.
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var pan = new Vector2(
            Axis(KeyboardKey.Right, KeyboardKey.Left),
            Axis(KeyboardKey.Up, KeyboardKey.Down));
        return new EditorInput
        {
            Mouse = new Vector2(mouse.X, windowHeight - mouse.Y),
            LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            LeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right),
            RightHeld = Raylib.IsMouseButtonDown(MouseButton.Right),
            RightReleased = Raylib.IsMouseButtonReleased(MouseButton.Right),
            Wheel = Raylib.GetMouseWheelMove(),
            PanKeys = pan,
            InsertPressed = !control && Raylib.IsKeyPressed(KeyboardKey.A),
            DeletePressed = Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace),
            SavePressed = control && Raylib.IsKeyPressed(KeyboardKey.S),
            EscapePressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
            FitPressed = !control && (Raylib.IsKeyPressed(KeyboardKey.F) || Raylib.IsKeyPressed(KeyboardKey.Home)),
            CloseRequested = Raylib.WindowShouldClose(),
            DeltaSeconds = Raylib.GetFrameTime(),
            Time = now - _start,
        };
    }

    /// <summary>
    /// Opposite keys held together cancel to 0.
    /// </summary>
    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
