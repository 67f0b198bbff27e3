using System.Numerics;
using _Project.TrackEditing;
using Desktop.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Editing;

/// <summary>
/// The editing session in a raylib window: a landscape view of the track from above, drawn by the game's own
/// scene drawer with the editor's lines, handles and help over it. The world is never stepped, so nothing in the
/// level moves; only the designer's edits change it.
/// </summary>
/// <remarks>
/// WARNING: every raylib call here needs the window; the caller checks <see cref="Hosting.DisplayCheck"/> first.
/// </remarks>
internal sealed class EditorWindow
{
    private const int Width = 1280;
    private const int Height = 800;

    private static readonly Color Background = new(34, 40, 52, 255);

    private readonly TrackEditSession _session;
    private readonly EditorWindowOptions _options;
    private readonly SceneDrawer _sceneDrawer = new();

    public EditorWindow(TrackEditSession session, EditorWindowOptions options)
    {
        _session = session;
        _options = options;
    }

    /// <summary>Frames the loop ran.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Opens the window and edits until the designer quits. Returns why it failed, or null.</summary>
    public string? Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.Fps != 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, $"DriftPaint editor - {_session.SceneFile}");
        if (!Raylib.IsWindowReady())
        {
            return "could not open a window (is the display's X server running and reachable?)";
        }

        EditorOverlay? overlay = null;
        try
        {
            // Escape is the editor's own key (quit, asking first when changes are unsaved).
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToMonitor();
            Raylib.SetTargetFPS(_options.Fps ?? 60);
            overlay = new EditorOverlay(EditorText.Load(Path.Combine(_session.ContentRoot, "fonts", "Comfortaa-Bold.ttf")));
            var world = _session.World;
            world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var camera = new EditingCamera(world);
            var controller = new EditingController(_session, camera);
            controller.FitView();
            return Loop(controller, camera, overlay);
        }
        finally
        {
            overlay?.Dispose();
            _sceneDrawer.Unload();
            Raylib.CloseWindow();
        }
    }

    private string? Loop(EditingController controller, EditingCamera camera, EditorOverlay overlay)
    {
        var world = _session.World;
        var reader = new EditorInputReader();
        while (true)
        {
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            world.Input.SetScreenSize(width, height);
            controller.Update(reader.Read(height));
            if (controller.QuitRequested)
            {
                break;
            }

            _session.Tick();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            _sceneDrawer.Draw(world, width, height);
            _session.DrawAids();
            overlay.Draw(world, _session, controller, camera, width, height);
            world.DebugLines.Clear();
            FramesRun++;

            string? failure = null;
            bool last = _options.Frames is { } frames && FramesRun >= frames;
            if (_options.ScreenshotPath is { } path && FramesRun == _options.ScreenshotFrame)
            {
                failure = SaveScreenshot(path);
                last = true;
            }

            Raylib.EndDrawing(); // swaps, waits for the frame cap, and polls the devices for the next frame
            if (failure is not null)
            {
                return failure;
            }

            if (last)
            {
                break;
            }
        }

        if (_options.ScreenshotPath is not null && FramesRun < _options.ScreenshotFrame)
        {
            return $"the editor was closed after {FramesRun} frames, before frame {_options.ScreenshotFrame}: no screenshot was saved";
        }

        return null;
    }

    private static string? SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return $"cannot save the screenshot to '{path}': {e.Message}";
        }

        // What has been drawn so far is still in the batch: flush it before reading the picture back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : $"cannot save the screenshot to '{full}'";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A 1280 x 800 window does not fit every screen: shrink it to 90% of the monitor if needed.
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor);
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }

        float scale = Math.Min(1f, Math.Min(monitorWidth * 0.9f / Width, monitorHeight * 0.9f / Height));
        if (scale >= 1f)
        {
            return;
        }

        int width = Math.Max(1, (int)(Width * scale));
        int height = Math.Max(1, (int)(Height * scale));
        Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
    }
}
