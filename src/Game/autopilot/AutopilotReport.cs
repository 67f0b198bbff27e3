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
public static partial class AutopilotReport
{
    // Exit codes: those of every command (a level that could not be played, did not end in time, earned no star,
    // or logged errors is a failure).
    private const int Ok = ExitCodes.Ok;
    private const int Failed = ExitCodes.Failed;
    private const int Usage = ExitCodes.Usage;

    public const int DefaultSeed = 1;

    /// <summary>Game seconds a level may take before the drive is called off.</summary>
    public const float DefaultMaxSeconds = 600f;

    public const string UsageText =
        "usage: driftpaint author report [--level N] [--seed N] [--seconds S] [--look-ahead L]\n" +
        "       driftpaint author report --human [--runs R] [--seed N] [--reaction T] [--level N] [--seconds S]\n" +
        "       play every level of the build (or level N) headless with the autopilot and print per level the\n" +
        "       stars, painted share, fuel left and drive time reached (seed default 1, at most S = 600 game seconds);\n" +
        "       L sets the first lap's look-ahead per unit of speed, seconds (default 0.45; 0.85 drives a tighter line).\n" +
        "       --human: the human model (sees only the screen, reacts T = 0.25 s late, holds a side 0.1 s or more)\n" +
        "       plays every level R = 20 times (seeds derived from N) and prints per level its win rate (at least one\n" +
        "       star) and stars, and the seconds of road ahead the camera shows at top speed, worst heading";

    /// <summary>Runs the report on the content folder <paramref name="contentRoot"/>; <paramref name="args"/> are the words after "report".</summary>
    public static int Run(TextWriter output, TextWriter error, string contentRoot, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(args);
        if (ParseOptions(args, out var options) is { } problem)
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

        // The sounds are made on other threads while the levels load, as the game does at start, so that no level's
        // frames wait for them.
        _ = Task.Run(GameSounds.WarmUp);
        int seed = options.Seed;
        float maxSeconds = options.MaxSeconds;
        int? onlyLevel = options.Level;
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

        if (options.Human)
        {
            return RunHuman(output, error, contentRoot, options, onlyLevel ?? 1, onlyLevel ?? sceneCount - 1);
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
            var run = PlayLevel(contentRoot, level, seed, maxSeconds, options.LookAhead);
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
    public static AutopilotRun PlayLevel(string contentRoot, int buildIndex, int seed, float maxSeconds, float? firstLapLookAhead = null) =>
        PlayLevel(
            contentRoot,
            buildIndex,
            seed,
            maxSeconds,
            firstLapLookAhead is { } seconds ? new Autopilot { FirstLapLookAheadSeconds = seconds } : new Autopilot());

    /// <summary>Loads level <paramref name="buildIndex"/> of the build in a fresh world and lets <paramref name="driver"/> drive it.</summary>
    public static AutopilotRun PlayLevel(string contentRoot, int buildIndex, int seed, float maxSeconds, ILevelDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (LoadLevel(contentRoot, buildIndex, seed, out var tally, out string scene, out string? problem) is not { } world)
        {
            return new AutopilotRun { Level = buildIndex, Scene = scene, Problem = problem };
        }

        var run = Drive(world, maxSeconds, tally, driver);
        return run with { Level = buildIndex, Scene = scene };
    }

    /// <summary>
    /// A fresh world with level <paramref name="buildIndex"/> of the build loaded, as the game starts it (the publisher
    /// layer first, then the level), its errors counted by <paramref name="tally"/>; null with the reason when it
    /// cannot be loaded.
    /// </summary>
    public static World? LoadLevel(string contentRoot, int buildIndex, int seed, out ErrorTally tally, out string scene, out string? problem)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(contentRoot);
        tally = new ErrorTally();
        scene = world.Scenes.GetSceneNameByBuildIndex(buildIndex) ?? string.Empty;
        if (scene.Length == 0)
        {
            problem = $"build index {buildIndex} is not in the build";
            return null;
        }

        world.Log.AddSink(tally.Count);
        world.RunStartupSteps();
        var load = world.Scenes.LoadSceneAsync(buildIndex);
        // Loads happen at the end of a frame; do this one now, as the game's start does.
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            problem = $"cannot load the scene: {load.Error}";
            return null;
        }

        problem = null;
        return world;
    }

    /// <summary>
    /// Lets a new autopilot play the level loaded in <paramref name="world"/>, frame by frame on the fixed clock,
    /// until the level ends or <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public static AutopilotRun Drive(World world, float maxSeconds) => Drive(world, maxSeconds, null, new Autopilot());

    /// <summary>The same with <paramref name="driver"/> at the controls.</summary>
    public static AutopilotRun Drive(World world, float maxSeconds, ILevelDriver driver) => Drive(world, maxSeconds, null, driver);

    private static AutopilotRun Drive(World world, float maxSeconds, ErrorTally? tally, ILevelDriver autopilot)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (tally is null)
        {
            tally = new ErrorTally();
            world.Log.AddSink(tally.Count);
        }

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

    /// <summary>What the command line asked for.</summary>
    private sealed record Options
    {
        public int? Level { get; init; }
        public int Seed { get; init; } = DefaultSeed;
        public float MaxSeconds { get; init; } = DefaultMaxSeconds;
        public float? LookAhead { get; init; }
        public bool Human { get; init; }
        public int Runs { get; init; } = DefaultHumanRuns;
        public float Reaction { get; init; } = HumanDriver.DefaultReactionSeconds;
    }

    private static string? ParseOptions(IReadOnlyList<string> args, out Options options)
    {
        options = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--level" or "--seed" or "--seconds" or "--look-ahead" or "--human" or "--runs" or "--reaction"))
            {
                return $"unexpected argument '{name}'";
            }

            if (!seen.Add(name))
            {
                return $"{name} is given twice";
            }

            if (name == "--human")
            {
                options = options with { Human = true };
                continue;
            }

            if (i + 1 >= args.Count)
            {
                return $"{name} needs a value";
            }

            string value = args[++i];
            switch (name)
            {
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, c, out int n) || n < 1)
                    {
                        return $"--level needs a level number from 1, not '{value}'";
                    }

                    options = options with { Level = n };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, c, out int seed))
                    {
                        return $"--seed needs a whole number, not '{value}'";
                    }

                    options = options with { Seed = seed };
                    break;
                case "--look-ahead":
                    if (!float.TryParse(value, NumberStyles.Float, c, out float seconds) || !(seconds >= 0f) || !(seconds <= 5f))
                    {
                        return $"--look-ahead needs a number of seconds from 0 to 5, not '{value}'";
                    }

                    options = options with { LookAhead = seconds };
                    break;
                case "--runs":
                    if (!int.TryParse(value, NumberStyles.None, c, out int runs) || runs < 1 || runs > MaxHumanRuns)
                    {
                        return $"--runs needs a number of runs from 1 to {MaxHumanRuns}, not '{value}'";
                    }

                    options = options with { Runs = runs };
                    break;
                case "--reaction":
                    if (!float.TryParse(value, NumberStyles.Float, c, out float reaction) || !(reaction >= 0f) ||
                        !(reaction <= HumanDriver.MaxReactionSeconds))
                    {
                        return $"--reaction needs a number of seconds from 0 to {HumanDriver.MaxReactionSeconds:0}, not '{value}'";
                    }

                    options = options with { Reaction = reaction };
                    break;
                default:
                    if (!float.TryParse(value, NumberStyles.Float, c, out float maxSeconds) || !(maxSeconds > 0f) ||
                        !float.IsFinite(maxSeconds))
                    {
                        return $"--seconds needs a positive number of seconds, not '{value}'";
                    }

                    options = options with { MaxSeconds = maxSeconds };
                    break;
            }
        }

        if (!options.Human)
        {
            foreach (string humanOnly in (string[])["--runs", "--reaction"])
            {
                if (seen.Contains(humanOnly))
                {
                    return $"{humanOnly} goes with --human";
                }
            }
        }
        else if (seen.Contains("--look-ahead"))
        {
            return "--look-ahead is the autopilot's; the human model has its own";
        }

        return null;
    }
}
