using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;

namespace _Project;

/// <summary>
/// <c>driftpaint author report</c>: plays every level of the build headless with the <see cref="Autopilot"/> and
/// prints, per level, the stars, painted share, fuel left and drive time it reached, beside the level's star
/// thresholds, so a designer can see that every level is winnable and tune the thresholds above the autopilot's
/// drive. The player's saves are never touched: each level runs in a fresh world with stores in memory.
/// </summary>
public static class AutopilotReport
{
    public const int Ok = 0;

    /// <summary>A level could not be played, did not end in time, earned no star, or logged errors.</summary>
    public const int Failed = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    public const int DefaultSeed = 1;

    /// <summary>Game seconds a level may take before the drive is called off.</summary>
    public const float DefaultMaxSeconds = 600f;

    public const string UsageText =
        "usage: driftpaint author report [--level N] [--seed N] [--seconds S] [--look-ahead L]\n" +
        "       play every level of the build (or level N) headless with the autopilot and print per level the\n" +
        "       stars, painted share, fuel left and drive time reached (seed default 1, at most S = 600 game seconds);\n" +
        "       L sets the first lap's look-ahead per unit of speed, seconds (default 0.45; 0.85 drives a tighter line)";

    /// <summary>Runs the report on the content folder <paramref name="contentRoot"/>; <paramref name="args"/> are the words after "report".</summary>
    public static int Run(TextWriter output, TextWriter error, string contentRoot, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(args);
        if (ParseOptions(args, out int? onlyLevel, out int seed, out float maxSeconds, out float? lookAhead) is { } problem)
        {
            error.WriteLine("report: " + problem);
            error.WriteLine(UsageText);
            return Usage;
        }

        if (string.IsNullOrWhiteSpace(contentRoot) || !Directory.Exists(contentRoot))
        {
            error.WriteLine($"report: content folder '{contentRoot}' does not exist");
            return Failed;
        }

        var build = GameWorld.Create(new WorldOptions { Seed = seed });
        build.Assets.Content = new ContentStore(contentRoot);
        int sceneCount = build.Scenes.SceneCountInBuildSettings;
        if (sceneCount <= 1)
        {
            error.WriteLine($"report: the build ({build.Assets.Content.Root}/build.json) lists no levels (scene 0 is the menu)");
            return Failed;
        }

        if (onlyLevel is { } chosen && chosen >= sceneCount)
        {
            error.WriteLine($"report: level {chosen} is not in the build (levels 1 to {sceneCount - 1})");
            return Failed;
        }

        output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "Autopilot report: seed {0}, at most {1:0.#} game seconds a level, content {2}",
            seed,
            maxSeconds,
            build.Assets.Content.Root));

        int first = onlyLevel ?? 1;
        int last = onlyLevel ?? sceneCount - 1;
        int failures = 0;
        for (int level = first; level <= last; level++)
        {
            var run = PlayLevel(contentRoot, level, seed, maxSeconds, lookAhead);
            WriteRun(output, run);
            if (Failure(run) is { } why)
            {
                failures++;
                error.WriteLine($"report: level {level} ({run.Scene}): {why}");
            }
        }

        int played = last - first + 1;
        output.WriteLine(failures == 0
            ? $"{played} level(s): every one earned at least one star"
            : $"{played} level(s): {failures} failed");
        return failures == 0 ? Ok : Failed;
    }

    /// <summary>Loads level <paramref name="buildIndex"/> of the build in a fresh world and lets the autopilot drive it.</summary>
    /// <param name="firstLapLookAhead">The autopilot's <see cref="Autopilot.FirstLapLookAheadSeconds"/>; its own default when null.</param>
    public static AutopilotRun PlayLevel(string contentRoot, int buildIndex, int seed, float maxSeconds, float? firstLapLookAhead = null)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(contentRoot);
        string scene = world.Scenes.GetSceneNameByBuildIndex(buildIndex) ?? string.Empty;
        if (scene.Length == 0)
        {
            return new AutopilotRun { Level = buildIndex, Problem = $"build index {buildIndex} is not in the build" };
        }

        var tally = new ErrorTally();
        world.Log.AddSink(tally.Count);
        // As the game starts: the publisher layer first, then the level.
        world.RunStartupSteps();
        var load = world.Scenes.LoadSceneAsync(buildIndex);
        // Loads happen at the end of a frame; do this one now, as the game's start does.
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            return new AutopilotRun { Level = buildIndex, Scene = scene, Problem = $"cannot load the scene: {load.Error}" };
        }

        var run = Drive(world, maxSeconds, tally, firstLapLookAhead);
        return run with { Level = buildIndex, Scene = scene };
    }

    /// <summary>
    /// Lets a new autopilot play the level loaded in <paramref name="world"/>, frame by frame on the fixed clock,
    /// until the level ends or <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public static AutopilotRun Drive(World world, float maxSeconds) => Drive(world, maxSeconds, null, null);

    private static AutopilotRun Drive(World world, float maxSeconds, ErrorTally? tally, float? firstLapLookAhead)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (tally is null)
        {
            tally = new ErrorTally();
            world.Log.AddSink(tally.Count);
        }

        var autopilot = firstLapLookAhead is { } seconds ? new Autopilot { FirstLapLookAheadSeconds = seconds } : new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        double start = world.Time.TimeAsDouble;
        double clockStart = world.Time.UnscaledTimeAsDouble;
        double releasedAt = double.NaN;
        double endedAt = double.NaN;
        while (world.Time.UnscaledTimeAsDouble - clockStart < maxSeconds)
        {
            host.Driver.RunFrame();
            var car = autopilot.Car;
            if (double.IsNaN(releasedAt) && car is { active: true } && autopilot.Phase != AutopilotPhase.Searching)
            {
                releasedAt = world.Time.TimeAsDouble;
            }

            if (autopilot.Checker is { gameOver: true })
            {
                endedAt = world.Time.TimeAsDouble;
                break;
            }
        }

        host.Driver.EndRun();
        var checker = autopilot.Checker;
        string? problem = autopilot.Car is null ? "no player's car (a CarController with a PlayerInput) and track (a PathCreator)"
            : checker is null ? "the player's car has no ProgressionChecker"
            : double.IsNaN(releasedAt) ? "the car was never released"
            : null;
        double end = double.IsNaN(endedAt) ? world.Time.TimeAsDouble : endedAt;
        return new AutopilotRun
        {
            Problem = problem,
            Ended = !double.IsNaN(endedAt),
            Won = checker is not null && checker.gameOver && checker.progress >= checker.winPercentage,
            Stars = checker?.stars ?? 0,
            Painted = checker?.progress ?? 0f,
            FuelLeft = checker?.fuel ?? 0f,
            StartSeconds = double.IsNaN(releasedAt) ? end - start : releasedAt - start,
            DriveSeconds = double.IsNaN(releasedAt) ? 0 : end - releasedAt,
            Star1 = checker?.percentStar1 ?? 0f,
            Star2 = checker?.percentStar2 ?? 0f,
            Star3 = checker?.percentStar3 ?? 0f,
            Win = checker?.winPercentage ?? 0f,
            HintPresses = autopilot.HintPresses,
            Errors = tally.Errors,
            FirstError = tally.First,
        };
    }

    /// <summary>Why a drive does not show the level winnable, or null when it does.</summary>
    public static string? Failure(AutopilotRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Problem is not null)
        {
            return run.Problem;
        }

        if (!run.Ended)
        {
            return "the level did not end in time";
        }

        if (run.Stars < 1)
        {
            return "the autopilot earned no star";
        }

        if (run.Errors > 0)
        {
            return $"{run.Errors} error(s) were logged; the first: {run.FirstError}";
        }

        return null;
    }

    /// <summary>Two lines about one drive: what it reached, then the level's thresholds and how the start went.</summary>
    public static void WriteRun(TextWriter output, AutopilotRun run)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(run);
        var c = CultureInfo.InvariantCulture;
        if (run.Problem is not null)
        {
            output.WriteLine($"level {run.Level} ({run.Scene}): not played: {run.Problem}");
            return;
        }

        string ending = !run.Ended ? "did not end" : run.Won ? "won" : "out of fuel";
        output.WriteLine(string.Format(
            c,
            "level {0} ({1}): {2} star(s), painted {3:0.0}%, fuel left {4:0.00}, time {5:0.0} s, {6}",
            run.Level,
            run.Scene,
            run.Stars,
            run.Painted * 100f,
            run.FuelLeft,
            run.DriveSeconds,
            ending));
        output.WriteLine(string.Format(
            c,
            "    stars at {0:0.0}% / {1:0.0}% / {2:0.0}%, win at {3:0.0}%; released after {4:0.00} s, {5} hint press(es), {6} error(s)",
            run.Star1 * 100f,
            run.Star2 * 100f,
            run.Star3 * 100f,
            run.Win * 100f,
            run.StartSeconds,
            run.HintPresses,
            run.Errors));
    }

    private static string? ParseOptions(IReadOnlyList<string> args, out int? level, out int seed, out float maxSeconds, out float? lookAhead)
    {
        level = null;
        lookAhead = null;
        seed = DefaultSeed;
        maxSeconds = DefaultMaxSeconds;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--level" or "--seed" or "--seconds" or "--look-ahead"))
            {
                return $"unexpected argument '{name}'";
            }

            if (!seen.Add(name))
            {
                return $"{name} is given twice";
            }

            if (i + 1 >= args.Count)
            {
                return $"{name} needs a value";
            }

            string value = args[++i];
            var c = CultureInfo.InvariantCulture;
            switch (name)
            {
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, c, out int n) || n < 1)
                    {
                        return $"--level needs a level number from 1, not '{value}'";
                    }

                    level = n;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, c, out seed))
                    {
                        return $"--seed needs a whole number, not '{value}'";
                    }

                    break;
                case "--look-ahead":
                    if (!float.TryParse(value, NumberStyles.Float, c, out float seconds) || !(seconds >= 0f) || !(seconds <= 5f))
                    {
                        return $"--look-ahead needs a number of seconds from 0 to 5, not '{value}'";
                    }

                    lookAhead = seconds;
                    break;
                default:
                    if (!float.TryParse(value, NumberStyles.Float, c, out maxSeconds) || !(maxSeconds > 0f) ||
                        !float.IsFinite(maxSeconds))
                    {
                        return $"--seconds needs a positive number of seconds, not '{value}'";
                    }

                    break;
            }
        }

        return null;
    }
}
