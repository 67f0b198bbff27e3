using System.Diagnostics;
using System.Globalization;
using _Project;
using Engine.Core;
using Engine.Data;

namespace Bench;

/// <summary>
/// The wait a player sees after NEXT on the results screen: for each level of the build but the last, headless,
/// the level is loaded as the game loads it and driven to its win by the autopilot (fuel that does not run out),
/// the results are revealed until the next-level button is there, and then the wall time is taken from the press
/// to the end of the first frame of the next level (the frame in which its HUD has started). The first round warms
/// the JIT up and is not counted; the median and the worst of the rest are the figures.
/// </summary>
public static class NextLevelBenchmark
{
    private const float Frame = 1f / 60f;
    private const float MaxGameSeconds = 240f;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? content = BenchContent.Find();
        if (content is null)
        {
            output.WriteLine("next level: no content/ folder above the benchmark or the working directory");
            return;
        }

        output.WriteLine("next level (press on NEXT to the end of the next level's first frame, headless, 1/60 s frames):");
        Measure(content, 1, out _); // the JIT's warm-up
        var waits = new List<double>();
        var frames = new List<int>();
        for (int level = 1; level < 20; level++)
        {
            if (Measure(content, level, out int counted) is not { } ms)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level}: not measured"));
                continue;
            }

            waits.Add(ms);
            frames.Add(counted);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level} -> {level + 1}: {ms,7:0.0} ms over {counted} frame(s)"));
        }

        if (waits.Count == 0)
        {
            return;
        }

        var sorted = waits.OrderBy(w => w).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median {sorted[sorted.Count / 2]:0.0} ms, worst {sorted[^1]:0.0} ms, frames {frames.Min()}..{frames.Max()}, over {waits.Count} presses"));
    }

    /// <summary>Milliseconds from NEXT on <paramref name="level"/>'s results to the end of the next level's first frame.</summary>
    private static double? Measure(string content, int level, out int frames)
    {
        frames = 0;
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        world.Input.SetScreenSize(540, 960);
        var load = world.Scenes.LoadSceneAsync(level);
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            return null;
        }

        world.Step(Frame);
        var checker = world.FindObjectOfType<ProgressionChecker>();
        var hud = world.FindObjectOfType<UIManager>();
        if (checker is null || hud?.nextButton is null)
        {
            return null;
        }

        checker.fuelDrainSpd = 0f;
        var pilot = new Autopilot();
        for (int i = 0; i < MaxGameSeconds / Frame && !checker.gameOver; i++)
        {
            pilot.Apply(world);
            world.Step(Frame);
        }

        for (int i = 0; i < 60 / Frame && hud.nextButton.Transform.LocalScale.X < 1f; i++)
        {
            world.Step(Frame);
        }

        if (checker.stars < 1 || hud.nextButton.Transform.LocalScale.X < 1f)
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        hud.nextLevel();
        for (frames = 1; frames <= 30; frames++)
        {
            world.Step(Frame);
            if (world.Scenes.ActiveScene?.BuildIndex == level + 1 && world.FindObjectOfType<UIManager>() is { car: not null })
            {
                return clock.Elapsed.TotalMilliseconds;
            }
        }

        return null;
    }
}
