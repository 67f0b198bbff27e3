using _Project;
using Desktop.CommandLine;
using Desktop.Hosting;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Desktop;

/// <summary>
/// One run of the executable: read the command line, find the player's folders, open the log, make the world,
/// put it in its first scene, and hand it to the headless or the window host.
/// </summary>
public static class DesktopApp
{
    public const string LogFileName = "driftpaint.log";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        Run(args, output, error, Environment.GetEnvironmentVariable, null);

    /// <summary>
    /// The run with its surroundings given: the environment (for the display check), a hook that sees the world
    /// once it is in its first scene, before the first frame, on the thread that runs the frames, and one that sees
    /// it there on the thread that built it, before it is handed over (tests watch the run through them).
    /// </summary>
    internal static int Run(
        IReadOnlyList<string> args,
        TextWriter output,
        TextWriter error,
        Func<string, string?> environment,
        Action<World>? observeWorld,
        Action<World>? observeBuild = null)
    {
        if (args.Count > 0 && args[0] == "author")
        {
            return Author(args, output, error);
        }

        var parsed = CommandLineParser.Parse(args);
        if (parsed.Options is not { } options)
        {
            return Refuse(error, ExitCodes.Usage, $"{parsed.Error} (see --help)");
        }

        if (options.ShowHelp)
        {
            output.WriteLine(CommandLineParser.Usage);
            return ExitCodes.Ok;
        }

        if (options.Edit is not null)
        {
            // The scene is opened before the display is checked, so a wrong name is told as such anywhere.
            return Editing.EditMode.Run(options, output, error, environment);
        }

        if (!options.Headless && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            return Refuse(error, ExitCodes.Failed, noDisplay);
        }

        try
        {
            return Play(options, output, error, observeWorld, observeBuild);
        }
        catch (Exception e)
        {
            // A crash of the host itself (a component's exception is logged by the world and play goes on).
            return Refuse(error, ExitCodes.Failed, $"the run stopped on an unexpected exception: {e.GetType().Name}: {e.Message}");
        }
    }

    private static int Play(
        DesktopOptions options, TextWriter output, TextWriter error, Action<World>? observeWorld, Action<World>? observeBuild)
    {
        InputScript? script = null;
        if (options.InputScript is { } scriptPath && !InputScript.TryLoad(scriptPath, out script, out string scriptError))
        {
            return Refuse(error, ExitCodes.Failed, scriptError);
        }

        // The sounds are made while the world and the window start; they are pure data, the same on any thread.
        _ = Task.Run(GameSounds.WarmUp);
        ColdStart.Begin(typeof(GameWorld).Assembly);
        var folders = DataFolders.Resolve(options.DataDir);
        int seed = options.Seed ?? DrawSeed();

        // The sinks go on before the world is made: its stores load (and report what they found) as it is made.
        var log = new Log();
        var errors = new ErrorTally();
        log.AddSink(errors.Count);
        log.AddSink(entry => (entry.Level == LogLevel.Info ? output : error).WriteLine(Log.Format(entry)));

        LogFile? logFile = OpenLogFile(log, folders.StateDir);
        WavFileOutput? audioFile = null;
        WindowHost? openWindow = null; // open and not yet handed a world: closed on the way out
        try
        {
            log.Info(
                $"driftpaint {(options.Headless ? "headless" : "window")} run{(options.Autoplay ? " (autopilot)" : "")}, seed {seed}, " +
                $"data folder {folders.DataDir}, log {logFile?.Path ?? "(none)"}");

            var worldOptions = new WorldOptions { Seed = seed, DataDir = folders.DataDir, StateDir = folders.StateDir, Log = log };
            WindowHost? window = options.Headless ? null : new WindowHost(new WindowHostOptions
            {
                Fps = options.Fps,
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                ScreenshotFrame = options.ScreenshotFrame ?? CommandLineParser.DefaultScreenshotFrame,
                DebugDraw = options.DebugDraw,
                WindowSize = options.WindowSize,
                DataDir = folders.DataDir,
            });
            StartedWorld started;
            string? windowProblem = null;
            if (window is null)
            {
                started = StartWorld(worldOptions, options, observeBuild);
            }
            else
            {
                // Opening the window takes as long as building the world and is mostly spent waiting on the display,
                // so the world is built on another thread meanwhile. Nothing in the build calls raylib or reads the
                // window; the world is handed over here once, before its first frame, and is the one this thread
                // would have built (the build's exception, if any, is rethrown here as its own).
                var build = Task.Factory.StartNew(
                    () => StartWorld(worldOptions, options, observeBuild),
                    CancellationToken.None,
                    TaskCreationOptions.LongRunning,
                    TaskScheduler.Default);
                try
                {
                    windowProblem = window.Open();
                    openWindow = windowProblem is null ? window : null;
                }
                finally
                {
                    // The build is over before this goes on, whatever happened here: it writes into the log file.
                    ((IAsyncResult)build).AsyncWaitHandle.WaitOne();
                }

                started = build.GetAwaiter().GetResult();
                if (started.Flow is { } flow)
                {
                    // What the build left in its flow (the publisher layer's run) goes on with the world, here.
                    ExecutionContext.Restore(flow);
                }
            }

            var world = started.World;
            if (started.SceneProblem is { } sceneProblem)
            {
                // The last line is often a consequence ("not in the build"); keep the first error's file, line and byte.
                string firstError = errors.First is { } first && !sceneProblem.Contains(first, StringComparison.Ordinal)
                    ? $" (the first error: {first})"
                    : string.Empty;
                world.Log.Error(sceneProblem);
                return Refuse(error, ExitCodes.Failed, sceneProblem + firstError);
            }

            if (windowProblem is not null)
            {
                world.Log.Error(windowProblem);
                return Refuse(error, ExitCodes.Failed, windowProblem);
            }

            if (options.AudioOut is { } audioPath)
            {
                audioFile = WavFileOutput.Create(audioPath, out string? audioProblem);
                if (audioFile is null)
                {
                    return Refuse(error, ExitCodes.Failed, audioProblem!);
                }

                world.Audio.AddOutput(audioFile);
            }

            observeWorld?.Invoke(world);
            var autopilot = options.Autoplay ? new Autopilot() : null;
            FrameStats stats;
            if (options.Headless)
            {
                var host = new HeadlessHost(world, new HeadlessHostOptions { Script = script, InputSource = autopilot });
                host.Run(options.Frames ?? 0);
                stats = host.Stats;
            }
            else
            {
                var driver = new FrameDriver(world, new RealFrameClock()) { Script = script, InputSource = autopilot };
                var host = openWindow!;
                openWindow = null; // the run closes it
                if (host.RunInOpenWindow(driver) is { } runProblem)
                {
                    world.Log.Error(runProblem);
                    return Refuse(error, ExitCodes.Failed, runProblem);
                }

                stats = driver.Stats;
            }

            if (audioFile is not null)
            {
                world.Audio.RemoveOutput(audioFile);
                audioFile.Dispose();
                world.Log.Info(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"the sound of the run is in {audioFile.Path} ({audioFile.SampleCount / (double)AudioSystem.SampleRate:F2} s)"));
            }

            world.Log.Info($"finished after {world.Time.FrameCount} frames ({stats.Summary()})");
            if (options.Stats)
            {
                output.WriteLine("stats: " + stats.Summary());
            }

            if (errors.Errors > 0)
            {
                return Refuse(
                    error,
                    ExitCodes.Failed,
                    $"{errors.Errors} error(s) were logged; the first: {errors.First}");
            }

            return ExitCodes.Ok;
        }
        catch (Exception e)
        {
            log.Error($"the run stopped on an unexpected exception: {e}");
            throw;
        }
        finally
        {
            openWindow?.Close();
            audioFile?.Dispose();
            logFile?.Dispose();
        }
    }

    /// <summary>
    /// The game's world with its stores, after its start-up steps, in the scene the run starts in (or with the reason
    /// it could not get there).
    /// </summary>
    private static StartedWorld StartWorld(WorldOptions worldOptions, DesktopOptions options, Action<World>? observeBuild)
    {
        var world = GameWorld.Create(worldOptions);
        world.RunStartupSteps();
        string? sceneProblem = StartScene.Load(world, options);
        observeBuild?.Invoke(world);
        return new StartedWorld(world, sceneProblem, ExecutionContext.Capture());
    }

    /// <param name="Flow">The build's execution context at its end, for the thread that runs the world after it.</param>
    private sealed record StartedWorld(World World, string? SceneProblem, ExecutionContext? Flow);

    private static LogFile? OpenLogFile(Log log, string folder)
    {
        try
        {
            var file = LogFile.Open(Path.Combine(folder, LogFileName));
            log.AddSink(file.Write);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write the log file in {folder}: {e.Message}; logging to the console only");
            return null;
        }
    }

    /// <summary>
    /// `driftpaint author VERB ...`: the level-authoring verbs (one table, <see cref="AuthoringCommands.Verbs"/>), run
    /// on the repository's content/ (found from the working directory), never on the copy next to the executable.
    /// </summary>
    private static int Author(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        AuthoringCommands.Run(
            args.Skip(1).ToArray(),
            output,
            error,
            AuthoringCommands.FindContentRoot(Environment.CurrentDirectory));

    // Without --seed every run differs, as a player expects; the seed goes to the log so a run can be replayed.
    private static int DrawSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    private static int Refuse(TextWriter error, int code, string reason)
    {
        error.WriteLine("driftpaint: " + reason);
        return code;
    }
}
