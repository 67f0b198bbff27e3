using _Project;
using Desktop.Hosting;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace WindowBench;

/// <summary>
/// One level of the real build in its own world, driven by the autopilot on a fixed 1/60 s clock, so that every
/// run sees the same frames whatever the wall clock does. Drawn into the bench's one window through a host of its own,
/// as the game has one host per world: each world keeps its own merged props and GPU caches while the others draw.
/// </summary>
internal sealed class LevelSession
{
    private readonly Autopilot _autopilot = new();

    private LevelSession(string label, World world, bool realClock)
    {
        Label = label;
        World = world;
        IFrameClock clock = realClock ? new RealFrameClock() : new FixedFrameClock();
        Driver = new FrameDriver(world, clock) { InputSource = _autopilot };
    }

    public string Label { get; }

    public World World { get; }

    public FrameDriver Driver { get; }

    /// <summary>Draws this world into the open window (the window itself is opened by the bench).</summary>
    public WindowHost Host { get; } = new(new WindowHostOptions { Fps = 0, WindowSize = (540, 960) });

    /// <summary>Whether the level ended while it was measured (its later frames are the results screen).</summary>
    public bool Ended => _autopilot.Phase == AutopilotPhase.Finished && !ShowsResults;

    /// <summary>Whether the session was played into its results screen before it was measured.</summary>
    public bool ShowsResults { get; private set; }

    /// <summary>
    /// Loads build index <paramref name="level"/>; <paramref name="setUp"/> may add to the scene before the first frame.
    /// <paramref name="stageMs"/>, when given, gets the milliseconds of making the world, its start-up steps and the scene.
    /// </summary>
    public static LevelSession Load(string content, int level, string label, Action<World>? setUp = null, bool realClock = false,
                                    double[]? stageMs = null) => Load(content, level, null, label, setUp, realClock, stageMs);

    /// <summary>Loads the scene of that name under content/, in the build order or not.</summary>
    public static LevelSession Load(string content, string scene, string label) => Load(content, -1, scene, label, null, false, null);

    private static LevelSession Load(string content, int level, string? scene, string label, Action<World>? setUp, bool realClock,
                                     double[]? stageMs)
    {
        // No data folder: the stores stay in memory, and the player's saves are never touched.
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(content);
        Lap(stageMs, 0, ref t);
        world.RunStartupSteps();
        Lap(stageMs, 1, ref t);
        if (scene is not null && world.Scenes.GetBuildIndexByName(scene) < 0)
        {
            // Not in the build (the garage): its file is loaded as the game's --scene loads it.
            string path = SceneManager.SceneFilePath(scene);
            world.Scenes.RegisterScene(scene, s => world.Assets.LoadSceneFile(s, path, out _));
        }

        var load = scene is null ? world.Scenes.LoadSceneAsync(level) : world.Scenes.LoadSceneAsync(scene);
        world.Scenes.ProcessEndOfFrame();
        Lap(stageMs, 2, ref t);
        if (load.Failed)
        {
            throw new InvalidOperationException($"cannot load {scene ?? $"build index {level}"}: {load.Error}");
        }

        setUp?.Invoke(world);
        return new LevelSession(label, world, realClock);
    }

    private static void Lap(double[]? stageMs, int stage, ref long t)
    {
        if (stageMs is not null)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            stageMs[stage] = System.Diagnostics.Stopwatch.GetElapsedTime(t, now).TotalMilliseconds;
            t = now;
        }
    }

    /// <summary>Plays in the window until the car has been driving for <paramref name="driveSeconds"/>.</summary>
    public void DriveInto(float driveSeconds)
    {
        var host = Host;
        host.Attach(Driver);
        string? failure = null;
        while (_autopilot.Phase != AutopilotPhase.Driving)
        {
            host.Frame(Driver, ref failure);
            if (World.Time.UnscaledTime > 60f)
            {
                throw new InvalidOperationException($"{Label}: the car was not released within 60 s ({_autopilot.Phase})");
            }
        }

        float until = World.Time.UnscaledTime + driveSeconds;
        while (World.Time.UnscaledTime < until)
        {
            host.Frame(Driver, ref failure);
        }

        host.Detach();
    }

    /// <summary>Plays in the window through the level's end and then <paramref name="seconds"/> of its results screen.</summary>
    public void PlayIntoResults(float seconds)
    {
        var host = Host;
        host.Attach(Driver);
        string? failure = null;
        while (_autopilot.Phase != AutopilotPhase.Finished)
        {
            host.Frame(Driver, ref failure);
            if (World.Time.UnscaledTime > 600f)
            {
                throw new InvalidOperationException($"{Label}: the level did not end within 600 s ({_autopilot.Phase})");
            }
        }

        float until = World.Time.UnscaledTime + seconds;
        while (World.Time.UnscaledTime < until)
        {
            host.Frame(Driver, ref failure);
        }

        host.Detach();
        ShowsResults = true;
    }

    /// <summary>Moments worth a picture.</summary>
    public enum Moment
    {
        /// <summary>The 60th frame.</summary>
        Frame60,

        /// <summary>Three seconds after the car's release.</summary>
        MidDrive,

        /// <summary>Two seconds after the level's end: its results screen.</summary>
        Results,
    }

    /// <summary>Plays headless (no drawing) to the moment and returns its frame number.</summary>
    public int FramesUntil(Moment moment)
    {
        if (moment == Moment.Frame60)
        {
            return 60;
        }

        var phase = moment == Moment.MidDrive ? AutopilotPhase.Driving : AutopilotPhase.Finished;
        while (_autopilot.Phase != phase)
        {
            Driver.RunFrame();
            if (World.Time.UnscaledTime > 600f)
            {
                throw new InvalidOperationException($"{Label}: no {phase} within 600 s");
            }
        }

        float until = World.Time.UnscaledTime + (moment == Moment.MidDrive ? 3f : 2f);
        while (World.Time.UnscaledTime < until)
        {
            Driver.RunFrame();
        }

        return Driver.FramesRun;
    }

    /// <summary>What the scene gives the drawing to do: mesh renderers, and the triangles of the road.</summary>
    public string Describe()
    {
        var renderers = World.Rendering.MeshRenderers;
        int roadTriangles = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool road = false;
            foreach (var m in r.SharedMaterials)
            {
                road |= m?.ShaderName == Material.RoadShader;
            }

            if (road && r.Filter?.Mesh is { } mesh)
            {
                roadTriangles += mesh.TriangleCount;
            }
        }

        return $"{renderers.Count} mesh renderers, road {roadTriangles} triangles";
    }
}
