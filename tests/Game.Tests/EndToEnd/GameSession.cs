using System.Numerics;
using System.Text.Json;
using _Project;
using Engine.Core;
using Engine.Sdk;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The game as the desktop host starts it, headless on a fixed clock: the shipped content (the copy next to the
/// test assembly), a data folder of its own, the start-up steps, a phone-sized screen, and a pointer the test moves
/// the way a finger would. Every error the run logs is kept.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1920;

    private readonly bool _ownsFolder;
    private readonly List<string> _errors = new();
    private Vector2 _pointer = new(ScreenWidth / 2f, ScreenHeight / 2f);
    private bool _held;

    /// <summary>
    /// A new game; without <paramref name="dataDir"/> it is a fresh install in a temporary folder. The screen is
    /// 1080x1920 unless <paramref name="screenHeight"/> names another height (the width stays 1080).
    /// </summary>
    public GameSession(string? dataDir = null, int seed = 1, int screenHeight = ScreenHeight)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "driftpaint-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World = GameWorld.Create(new WorldOptions { Seed = seed, DataDir = DataDir, StateDir = DataDir });
        World.Log.AddSink(entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                _errors.Add(entry.Message);
            }
        });
        World.Input.SetScreenSize(ScreenWidth, screenHeight);
        World.RunStartupSteps();
    }

    public World World { get; }

    public string DataDir { get; }

    public IReadOnlyList<string> Errors => _errors;

    public int ActiveBuildIndex => World.Scenes.ActiveScene?.BuildIndex ?? -1;

    public static Vector2 LeftHalf => new(ScreenWidth * 0.25f, ScreenHeight * 0.5f);

    public static Vector2 RightHalf => new(ScreenWidth * 0.75f, ScreenHeight * 0.5f);

    /// <summary>Loads the scene of a build index before the first frame, as the host does at start.</summary>
    public void Start(int buildIndex)
    {
        var load = World.Scenes.LoadSceneAsync(buildIndex);
        World.Scenes.ProcessEndOfFrame();
        Assert.False(load.Failed, $"build index {buildIndex} did not load: {load.Error}");
    }

    /// <summary>Runs frames with the pointer as it was last set.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.SetPointer(_held, _pointer);
            World.Step(FrameSeconds);
        }
    }

    public void Hold(Vector2 position)
    {
        _held = true;
        _pointer = position;
    }

    public void Release() => _held = false;

    /// <summary>A finger down on a point for one frame, lifted the next.</summary>
    public void Tap(Vector2 position)
    {
        Hold(position);
        Step();
        Release();
        Step();
    }

    /// <summary>Frames until the condition holds (checked after each frame); false when it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lets the autopilot hold the screen halves, frame by frame, until the condition holds.</summary>
    public bool DriveUntil(Autopilot pilot, Func<bool> condition, float maxSeconds, Action? afterFrame = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            pilot.Apply(World);
            World.Step(FrameSeconds);
            afterFrame?.Invoke();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The screen point (pixels, y up) at the middle of a widget on a screen-space canvas.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        rect.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
        return new Vector2((lowerLeft.X + upperRight.X) / 2f, (lowerLeft.Y + upperRight.Y) / 2f);
    }

    public static Vector2 CentreOf(GameObject widget) => CentreOf(widget.GetComponent<RectTransform>()!);

    /// <summary>The lines of the analytics report file, parsed.</summary>
    public List<JsonElement> AnalyticsReports()
    {
        var file = Path.Combine(DataDir, SdkReportLog.FileName);
        Assert.True(File.Exists(file), $"no {SdkReportLog.FileName} in the data folder");
        return File.ReadAllLines(file)
            .Where(line => line.Length > 0)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
    }

    public void Dispose()
    {
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
