using System.Numerics;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.UiDrawing;
using Engine.Core;
using Engine.Hosting;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Hosting;

/// <summary>
/// Runs a world in a raylib window. The game's screen is a portrait column, letterboxed into the window whatever
/// its size (9:16, or taller in a window taller than that, up to a tall phone's 9:21); the interface is laid out in
/// it and the pointer maps into it. The world is drawn across the whole width of a window wider than the column
/// (see <see cref="Letterbox.WorldBox"/>), so a landscape or square window shows more of it to the sides, with the
/// column's own view unchanged in the middle. Both are drawn straight into
/// the window's frame, through a viewport and a scissor round the drawn box, at the box's size in real pixels (taken
/// once a resize settles), so the picture is drawn crisp rather than scaled up, and never copied. The
/// mouse, touch and keys are read back into the game's pixels; with an autopilot, the device has the pointer
/// whenever the autopilot leaves it alone. Escape is only a key for the game (it pauses a level): the window closes
/// by its close button, after --frames, or after a frame in which the game asked to quit; the stores are saved
/// once more on the way out.
/// </summary>
/// <remarks>
/// WARNING: every raylib call below needs the window; without a display raylib kills the process. Callers check
/// <see cref="DisplayCheck"/> first, and a window that failed to open is caught by <c>IsWindowReady</c>.
/// </remarks>
public sealed class WindowHost
{
    private static readonly Color ClearColour = new(34, 40, 52, 255);
    private static readonly Color BarColour = new(0, 0, 0, 255);

    private readonly WindowHostOptions _options;
    private readonly SceneDrawer _sceneDrawer = new();
    private readonly UiDrawer _uiDrawer = new();
    private readonly DebugView _debugView = new();
    private readonly DeviceInput _device = new();
    private readonly RenderResolution _resolution = new();
    private readonly MemoryAfterLoad _memory = new();
    private WindowViewport _viewport;
    private bool _borderless;
    private Letterbox _letterbox;
    private Letterbox _column;
    private FrameDriver? _attached;
    private Action<World>? _previousDraw;
    private IFrameInput? _previousInput;

    public WindowHost(WindowHostOptions options)
    {
        _options = options;
    }

    /// <summary>Parts of the picture the window bench leaves out to see what each costs; the game leaves out none.</summary>
    internal FrameParts LeftOut { get; set; }

    /// <summary>True draws the merged props' faces turned away from the camera too (the window bench measures what
    /// leaving them out saves); the game leaves them out.</summary>
    internal bool DrawsFacesTurnedAway
    {
        get => !_sceneDrawer.LeavesOutFacingAway;
        set => _sceneDrawer.LeavesOutFacingAway = !value;
    }

    /// <summary>When set, every frame's draws are counted into it by kind (the window bench prints them).</summary>
    internal DrawCounts? Counts
    {
        get => _sceneDrawer.Counts;
        set
        {
            _sceneDrawer.Counts = value;
            _uiDrawer.Counts = value;
        }
    }

    /// <summary>What the 3D drawing has spent on loading (shaders, meshes, textures, merges).</summary>
    internal LoadCosts SceneCosts => _sceneDrawer.Costs;

    /// <summary>What the interface drawing has spent on loading (fonts, sprite pictures).</summary>
    internal LoadCosts UiCosts => _uiDrawer.Costs;

    /// <summary>The collections made after scene loads (see <see cref="MemoryAfterLoad"/>).</summary>
    internal MemoryAfterLoad Memory => _memory;

    /// <summary>Opens the window and runs frames until it is closed. Returns why it failed, or null.</summary>
    public string? Run(FrameDriver driver) => Open() ?? RunInOpenWindow(driver);

    /// <summary>
    /// Runs frames in the window <see cref="Open"/> opened until it is closed, and closes it. Returns why it failed,
    /// or null.
    /// </summary>
    internal string? RunInOpenWindow(FrameDriver driver)
    {
        var world = driver.World;
        try
        {
            Attach(driver);
            // Disposed in reverse: the sounds and the stream go before the device closes.
            using var audioDevice = Desktop.Audio.AudioDevice.Open(world.Log);
            using var haptics = Desktop.Haptics.SoundHapticOutput.Install(world);
            using var sound = Desktop.Audio.DeviceAudioOutput.Open(audioDevice, world.Log);
            if (sound is not null)
            {
                world.Audio.AddOutput(sound);
            }

            try
            {
                return Loop(driver);
            }
            finally
            {
                if (sound is not null)
                {
                    world.Audio.RemoveOutput(sound);
                }
            }
        }
        finally
        {
            Detach();
            Close();
        }
    }

    /// <summary>Opens the window, not yet showing any world. Returns why it could not, or null.</summary>
    internal string? Open()
    {
        var (windowWidth, windowHeight) = _options.WindowSize ?? (_options.PortraitWidth, _options.PortraitHeight);
        if (GameWindow.Open(windowWidth, windowHeight, _options.Title, _options.Fps) is { } failure)
        {
            return failure;
        }

        Raylib.SetWindowMinSize(_options.PortraitWidth / 4, _options.PortraitHeight / 4);
        if (_options.WindowSize is null && _options.ScreenshotPath is null)
        {
            GameWindow.FitToMonitor(_options.PortraitWidth, _options.PortraitHeight);
        }

        Raylib.SetTargetFPS(FrameCap());
        return null;
    }

    /// <summary>
    /// Makes the open window show the driver's world and feed it the device's input. A window shows one world at a
    /// time; attaching another detaches the first.
    /// </summary>
    internal void Attach(FrameDriver driver)
    {
        Detach();
        var world = driver.World;
        _attached = driver;
        _previousDraw = world.Draw;
        _previousInput = driver.InputSource;
        LoadGamepadMappings(world);
        FollowWindowSize(world);
        world.Input.SetScreenSize(_column.Width, _column.Height);
        world.Draw = DrawWorld;
        if (driver.Script is null)
        {
            // A script drives the pointer and the keys alone; otherwise the device fills the input slot,
            // behind the autopilot if there is one.
            driver.InputSource = new DeviceSlot(this, _previousInput);
        }
    }

    /// <summary>Gives the attached world back its own draw and input slots.</summary>
    internal void Detach()
    {
        if (_attached is not { } driver)
        {
            return;
        }

        driver.World.Draw = _previousDraw;
        driver.InputSource = _previousInput;
        _attached = null;
        _previousDraw = null;
        _previousInput = null;
    }

    /// <summary>Releases what the window drew with and closes it.</summary>
    internal void Close()
    {
        ReleaseDrawing();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Releases the GPU resources this host drew with, leaving the window open (a bench shows several worlds in one
    /// window, each through its own host, and so its own merged props and caches).
    /// </summary>
    internal void ReleaseDrawing()
    {
        _sceneDrawer.Dispose();
        _uiDrawer.Dispose();
    }

    private string? Loop(FrameDriver driver)
    {
        string? failure = null;
        while (!Raylib.WindowShouldClose())
        {
            if (Frame(driver, ref failure))
            {
                break;
            }
        }

        driver.EndRun();
        if (failure is null && _options.ScreenshotPath is not null && driver.FramesRun < _options.ScreenshotFrame)
        {
            failure = $"the window was closed after {driver.FramesRun} frames, before frame {_options.ScreenshotFrame}: no screenshot was saved";
        }

        return failure;
    }

    /// <summary>
    /// One frame of the attached world, drawn and presented. Returns true when it was the run's last (after
    /// --frames, the screenshot, or the game's quit); a failed screenshot sets <paramref name="failure"/>.
    /// </summary>
    internal bool Frame(FrameDriver driver, ref string? failure)
    {
        var world = driver.World;
        HandleWindowKeys(world);
        FollowWindowSize(world);
        Raylib.BeginDrawing();
        if (_viewport.Width != _viewport.WindowWidth || _viewport.Height != _viewport.WindowHeight)
        {
            Raylib.ClearBackground(BarColour);
        }

        // The world draws itself into the box from its frame's draw slot (DrawWorld).
        driver.RunFrame();

        bool last = (_options.Frames is { } frames && driver.FramesRun >= frames) || driver.QuitRequested;
        if (_options.ScreenshotPath is { } path && driver.FramesRun == _options.ScreenshotFrame)
        {
            failure = SaveScreenshot(path);
            last = true;
        }

        Raylib.EndDrawing(); // swaps, waits for the frame cap, and polls the device for the next frame
        _memory.AfterFrame(world.Scenes.ActiveScene, _sceneDrawer.MergeRebuilds);
        return last;
    }

    /// <summary>
    /// Places the picture in the window as it is now, and takes the picture's size in pixels as the size drawn at
    /// once it has changed and settled; the world is told the size it draws at.
    /// </summary>
    private void FollowWindowSize(World world)
    {
        int windowWidth = Raylib.GetScreenWidth();
        var fit = Letterbox.Fit(windowWidth, Raylib.GetScreenHeight(), _options.PortraitWidth, _options.PortraitHeight);
        var box = fit.WorldBox(windowWidth);
        // A minimised window keeps the size it had: a 1-pixel layout would be laid out again on restore.
        bool changed = (!Raylib.IsWindowMinimized() || _resolution.Width == 0) &&
                       _resolution.Follow(box.Width, box.Height, Raylib.GetTime());
        if (changed)
        {
            _column = ColumnInTarget();
            world.Input.SetScreenSize(_column.Width, _column.Height);
        }

        _viewport = new WindowViewport(box.X, box.Y, box.Width, box.Height, _resolution.Width, _resolution.Height,
            windowWidth, Raylib.GetScreenHeight());
        // Window pixels map into the pixels the game draws at, whatever the box's size on screen just now.
        _letterbox = fit with { PortraitWidth = _column.Width, PortraitHeight = _column.Height };
    }

    /// <summary>
    /// The portrait column in the drawn picture's pixels: as tall as the picture, centred across it (the whole picture
    /// when it is taller than 9:16).
    /// </summary>
    private Letterbox ColumnInTarget() =>
        Letterbox.Fit(_resolution.Width, _resolution.Height, _options.PortraitWidth, _options.PortraitHeight);

    // Runs inside the world's frame, in its draw slot.
    private void DrawWorld(World world)
    {
        int w = _resolution.Width;
        int h = _resolution.Height;
        var column = _column;
        var viewport = _viewport;
        viewport.Begin();
        Raylib.ClearBackground(ClearColour);
        Counts?.Clear();
        _sceneDrawer.DrawsMergedProps = (LeftOut & FrameParts.MergedProps) == 0;
        if ((LeftOut & FrameParts.Scene) == 0)
        {
            _sceneDrawer.Draw(world, w, h);
        }

        if ((LeftOut & FrameParts.Interface) == 0)
        {
            _uiDrawer.Draw(world, column.X, column.Y, column.Width, column.Height, h, viewport);
        }
        if (_options.DebugDraw)
        {
            _debugView.Draw(world, w, h);
        }

        viewport.End();
    }

    // The player's own mappings join raylib's built-in ones; the library needs the window, so this comes after it.
    private void LoadGamepadMappings(World world)
    {
        if (_options.DataDir is not { } folder)
        {
            return;
        }

        string mappings = GamepadMappingsFile.Read(folder, world.Log);
        if (mappings.Length == 0)
        {
            return;
        }

        int lines = mappings.AsSpan().Count('\n');
        if (Raylib.SetGamepadMappings(mappings) == 0)
        {
            world.Log.Warning($"the gamepad library refused the mappings in {Path.Combine(folder, GamepadMappingsFile.FileName)}");
        }
        else
        {
            world.Log.Info($"{lines} gamepad mapping(s) added from {Path.Combine(folder, GamepadMappingsFile.FileName)}");
        }
    }

    // F11 and Alt+Enter switch the game's fullscreen wish (so the player's setting follows); the window follows that
    // wish, whoever changed it. A screenshot run keeps its fixed window.
    private void HandleWindowKeys(World world)
    {
        bool altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) &&
                        (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            world.Window.Fullscreen = !world.Window.Fullscreen;
        }

        if (world.Window.Fullscreen != _borderless && _options.ScreenshotPath is null)
        {
            // Borderless rather than exclusive fullscreen: no video mode change, and alt-tab stays instant.
            Raylib.ToggleBorderlessWindowed();
            _borderless = !_borderless;
        }
    }

    private int FrameCap()
    {
        if (_options.Fps is { } fps)
        {
            return fps;
        }

        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    private unsafe string? SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot save the screenshot to '{path}': {e.Message}";
        }

        // The picture is the box in the window's frame, read back before it is presented.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            var box = _viewport;
            if (box.X != 0 || box.Y != 0 || box.Width != image.Width || box.Height != image.Height)
            {
                Raylib.ImageCrop(ref image, new Rectangle(box.X, box.Y, box.Width, box.Height));
            }

            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                return "could not encode the screenshot as PNG";
            }

            try
            {
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot save the screenshot to '{full}': {e.Message}";
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return null;
    }

    /// <summary>
    /// The driver's input slot in the window: the autopilot plays first (when there is one), and the device is read
    /// after it, with the pointer whenever the autopilot left it alone: before a level, on its results screen, and
    /// while the game is paused (the autopilot sits those frames out, so the player has the pause view). The keys and
    /// the pad steer only while a player's steering input is there to hear them and the game is not (about to be)
    /// paused, so their press never lands on a menu's or a pause view's buttons.
    /// </summary>
    private sealed class DeviceSlot(WindowHost host, IFrameInput? autopilot) : IFrameInput
    {
        // The level's player input as last found: while it is still there, the world is not searched again each
        // frame (the search walks every component of the world).
        private _Project.PlayerInput? _playerInput;

        public bool Apply(World world)
        {
            bool paused = world.PauseRequested;
            bool autopilotHasPointer = autopilot is not null && !paused && autopilot.Apply(world);

            // The keys and the pad hold a half of the screen only in a level being driven, and never while the
            // arrows move the focus between buttons: the held half would press whatever button lies under it.
            bool steering = !paused && !world.Ui.TakesNavigationKeys && HasPlayerInput(world);
            host._device.Poll(world, host._letterbox, readPointer: !autopilotHasPointer, steering);
            return true;
        }

        // What FindObjectOfType would say: an active, enabled player input in a loaded scene of this world.
        private bool HasPlayerInput(World world)
        {
            var known = _playerInput;
            if (known is not null && known.World == world && !known.IsDestroyed && known.IsActiveAndEnabled && known.GameObject.Scene.IsLoaded)
            {
                return true;
            }

            _playerInput = world.FindObjectOfType<_Project.PlayerInput>();
            return _playerInput is not null;
        }
    }
}
