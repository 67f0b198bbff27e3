using System.Diagnostics;
using System.Globalization;
using _Project;
using _Project.LevelManagement;
using Engine.Core;
using Engine.Data;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// The wait a player sees after RETRY on a failed endless level: headless, the menu opens the endless mode, the
/// first pool level is driven by the autopilot on a tank that empties at once, the results are revealed until they
/// take input, and the wall time is taken from the press to the first frame of the new run's pool level (its HUD
/// has its car) and to its first drive frame (the countdown over, the car let go). The first round warms the JIT
/// up and is not counted; the median and the worst of the rest are the figures.
/// </summary>
public static class EndlessRetryBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Rounds = 12;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? content = BenchContent.Find();
        if (content is null)
        {
            output.WriteLine("endless retry: no content/ folder above the benchmark or the working directory");
            return;
        }

        output.WriteLine("endless retry (press on RETRY to the new run's first level frame and first drive frame, headless, 1/60 s frames):");
        Measure(content, 100); // the JIT's warm-up
        var arrive = new List<double>();
        var drive = new List<double>();
        for (int seed = 1; seed <= Rounds; seed++)
        {
            if (Measure(content, seed) is not { } m)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  seed {seed}: not measured"));
                continue;
            }

            arrive.Add(m.ArriveMs);
            drive.Add(m.DriveMs);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  seed {seed,2}: level in {m.ArriveMs,7:0.0} ms ({m.ArriveFrames} frames), driving {m.DriveMs,7:0.0} ms ({m.DriveFrames} frames), {(m.Kept ? "endless and environment kept" : "reloaded")}"));
        }

        if (arrive.Count == 0)
        {
            return;
        }

        arrive.Sort();
        drive.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level in: median {arrive[arrive.Count / 2]:0.0} ms, worst {arrive[^1]:0.0} ms; driving: median {drive[drive.Count / 2]:0.0} ms, worst {drive[^1]:0.0} ms; over {arrive.Count} presses"));
    }

    private readonly record struct Wait(double ArriveMs, int ArriveFrames, double DriveMs, int DriveFrames, bool Kept);

    private static Scene? PoolLevel(World world)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            if (scene.Name.StartsWith("Endless", StringComparison.Ordinal) && scene.Name != "Endless" && scene.Name != "EndlessEntry")
            {
                return scene;
            }
        }

        return null;
    }

    private static UIManager? HudIn(World world, Scene scene)
    {
        var found = new List<UIManager>();
        world.FindObjectsOfType(found);
        return found.FirstOrDefault(h => h.GameObject.Scene == scene);
    }

    private static bool StepUntil(World world, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            world.Step(Frame);
        }

        return done();
    }

    private static Wait? Measure(string content, int seed)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        world.Input.SetScreenSize(540, 960);
        world.PlayerPrefs.SetInt(ProgressKeys.MaxLevel, 20);
        world.Scenes.LoadSceneAsync(0);
        world.Scenes.ProcessEndOfFrame();
        world.Step(Frame);
        var loader = world.FindObjectOfType<EndlessButton>()?.GameObject.GetComponent<SceneLoader>();
        if (loader is null)
        {
            return null;
        }

        loader.Load();
        if (!StepUntil(world, () => PoolLevel(world) is { } s && HudIn(world, s) is { car: not null }, 120))
        {
            return null;
        }

        var level = PoolLevel(world)!;
        var hud = HudIn(world, level)!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        checker.fuelDrainSpd = 1f;
        var pilot = new Autopilot();
        for (int i = 0; i < 60 / Frame && !checker.gameOver; i++)
        {
            pilot.Apply(world);
            world.Step(Frame);
        }

        if (!checker.gameOver || !StepUntil(world, () => hud.gameOverFader is { Interactable: true }, 1800))
        {
            return null;
        }

        var endless = world.Scenes.GetSceneByName("Endless");
        var environment = world.Scenes.GetSceneByName("LevelEnvironment");
        var clock = Stopwatch.StartNew();
        hud.restart();
        double arriveMs = 0;
        int arriveFrames = 0;
        for (int frames = 1; frames <= 600; frames++)
        {
            world.Step(Frame);
            if (PoolLevel(world) is not { } now || HudIn(world, now) is not { car: not null } newHud || newHud == hud)
            {
                continue;
            }

            if (arriveFrames == 0)
            {
                arriveMs = clock.Elapsed.TotalMilliseconds;
                arriveFrames = frames;
            }

            if (newHud.car.active)
            {
                return new Wait(arriveMs, arriveFrames, clock.Elapsed.TotalMilliseconds, frames,
                    world.Scenes.GetSceneByName("Endless") == endless && world.Scenes.GetSceneByName("LevelEnvironment") == environment);
            }
        }

        return null;
    }
}
