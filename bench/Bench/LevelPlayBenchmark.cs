using System.Diagnostics;
using System.Globalization;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The first level of the real build, played headless by the autopilot as <c>driftpaint --headless --autoplay</c>
/// plays it: how many game seconds are simulated per wall second, and how many bytes a frame allocates, over the
/// drive only: from the car's release until the level ends. Loading, the countdown, the frame in which the level
/// ends (it builds the results screen) and what follows are not counted; the end's bytes are shown apart. The level is played in fresh worlds until the JIT's tiers have settled, then several times more; the
/// median of those is the figure.
/// </summary>
public static class LevelPlayBenchmark
{
    public const string SceneName = "Level1";

    /// <summary>What the drive should reach: game seconds per wall second, at 60 frames a game second.</summary>
    public const double TargetGameSecondsPerWallSecond = 2000;

    private const int MeasuredPlays = 9;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(3);
    private const float MaxGameSeconds = 600f;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? content = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                          ?? AuthoringCommands.FindContentRoot(Environment.CurrentDirectory);
        if (content is null)
        {
            output.WriteLine("level play: no content/ folder above the benchmark or the working directory");
            return;
        }

        output.WriteLine($"level play ({SceneName} of {content}, the autopilot driving, 1/60 s frames):");
        var first = Play(content, seed: 1);
        if (first.Problem is not null)
        {
            output.WriteLine($"  not played: {first.Problem}");
            return;
        }

        Write(output, "first play (cold)", first);
        int warmups = 1;
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < WarmupTime)
        {
            Play(content, seed: 1);
            warmups++;
        }

        var warm = new List<Drive>();
        for (int i = 0; i < MeasuredPlays; i++)
        {
            var drive = Play(content, seed: 1);
            warm.Add(drive);
            Write(output, $"play {warmups + i + 1}", drive);
        }

        warm.Sort((a, b) => a.GameSecondsPerWallSecond.CompareTo(b.GameSecondsPerWallSecond));
        var median = warm[warm.Count / 2];
        double bytes = warm.Max(d => d.BytesPerFrame);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  warm median: {median.GameSecondsPerWallSecond:F0} game s per wall s " +
            $"({median.WallSeconds * 1e6 / median.Frames:F1} µs per frame; aim {TargetGameSecondsPerWallSecond:F0}, " +
            $"{median.GameSecondsPerWallSecond / TargetGameSecondsPerWallSecond:P0} of it); " +
            $"at most {bytes:F1} bytes per frame (aim 0){(bytes > 0 ? "  ALLOCATES" : string.Empty)}"));
    }

    private static void Write(TextWriter output, string label, Drive drive) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-18} {drive.Frames,5} frames, {drive.GameSeconds,6:F1} game s in {drive.WallSeconds * 1000,7:F1} ms: " +
            $"{drive.GameSecondsPerWallSecond,7:F0} game s per wall s, {drive.BytesPerFrame,7:F1} bytes per frame " +
            $"({drive.Bytes} B in {drive.AllocatingFrames} frames); " +
            $"{(drive.Ended ? "the level's end" : "did not end: last frame")} {drive.EndBytes} B"));

    /// <summary>Loads the level in a fresh world as the game starts it, waits for the release, then times the drive.</summary>
    private static Drive Play(string content, int seed)
    {
        // No data folder: the stores stay in memory, and the player's saves are never touched.
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        int index = world.Scenes.GetBuildIndexByName(SceneName);
        if (index < 0)
        {
            return new Drive { Problem = $"{SceneName} is not in the build ({content}/build.json)" };
        }

        var load = world.Scenes.LoadSceneAsync(index);
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            return new Drive { Problem = $"cannot load {SceneName}: {load.Error}" };
        }

        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        var driver = host.Driver;
        while (autopilot.Phase != AutopilotPhase.Driving)
        {
            driver.RunFrame();
            if (world.Time.UnscaledTime > 60f)
            {
                return new Drive { Problem = $"the car was not released within 60 s ({autopilot.Phase})" };
            }
        }

        var checker = autopilot.Checker;
        if (checker is null)
        {
            return new Drive { Problem = "the player's car has no ProgressionChecker" };
        }

        // The frame in which the car was seen released has run; the drive is every frame after it until the end.
        // Each frame is timed and counted on its own, so that the one that ends the level can be left out.
        int frames = 0;
        int allocatingFrames = 0;
        long ticks = 0;
        long bytes = 0;
        long endBytes = 0;
        while (!checker.gameOver && frames < MaxGameSeconds * 60)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            driver.RunFrame();
            long elapsed = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (checker.gameOver)
            {
                endBytes = allocated;
                break;
            }

            frames++;
            ticks += elapsed;
            bytes += allocated;
            allocatingFrames += allocated > 0 ? 1 : 0;
        }

        return new Drive
        {
            Frames = frames,
            GameSeconds = frames * (double)FixedFrameClock.DefaultFrameSeconds,
            WallSeconds = (double)ticks / Stopwatch.Frequency,
            Bytes = bytes,
            AllocatingFrames = allocatingFrames,
            EndBytes = endBytes,
            Ended = checker.gameOver,
        };
    }

    private sealed record Drive
    {
        public string? Problem { get; init; }

        public int Frames { get; init; }

        public double GameSeconds { get; init; }

        public double WallSeconds { get; init; }

        public long Bytes { get; init; }

        public int AllocatingFrames { get; init; }

        /// <summary>What the frame that ended the level allocated (the results screen), not part of the drive.</summary>
        public long EndBytes { get; init; }

        public bool Ended { get; init; }

        public double GameSecondsPerWallSecond => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

        public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;
    }
}
