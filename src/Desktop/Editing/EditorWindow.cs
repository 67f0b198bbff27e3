using System.Numerics;
using _Project.TrackEditing;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine.UI;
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
        if (GameWindow.Open(Width, Height, $"DriftPaint editor - {_session.SceneFile}", _options.Fps, ConfigFlags.Msaa4xHint)
            is { } failure)
        {
            return failure;
        }

        EditorOverlay? overlay = null;
        try
        {
            // Escape is the editor's own key (quit, asking first when changes are unsaved).
            GameWindow.FitToMonitor(Width, Height);
            Raylib.SetTargetFPS(_options.Fps ?? 60);
            overlay = new EditorOverlay(EditorText.Load(Path.Combine(_session.ContentRoot, UiSystem.DefaultFontPath)));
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
            _sceneDrawer.Dispose();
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
}
