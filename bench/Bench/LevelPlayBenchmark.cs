using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Levels 1 and 20 of the real build, each played headless by the autopilot as <c>driftpaint --headless --autoplay</c>
/// plays it: how many game seconds are simulated per wall second, and how many bytes a frame allocates, over the
/// drive only: from the car's release until the level ends. Loading, the countdown, the frame in which the level
/// ends (it builds the results screen) and what follows are not timed; the end's bytes are shown apart. The level is
/// played in fresh worlds until the JIT's tiers have settled (a time, then plays that compile next to nothing), then
/// several times more; the median of those is the figure. Every frame after the level's first is also counted by
/// phase (the countdown, the drive, the frames that gain a star, the level's end, 20 s of the results screen and 5 s
/// of the menu it leads to), and the report fails when a phase of a warm play allocated. The results frame that
/// builds the preloaded next level is loading, shown apart as the preload and not held to it.
/// </summary>
public static class LevelPlayBenchmark
{
    /// <summary>The levels played: the first (with its onboarding) and the last (the longest track, a gate).</summary>
    public static readonly string[] SceneNames = ["Level1", "Level20"];

    /// <summary>What the drive should reach: game seconds per wall second, at 60 frames a game second.</summary>
    public const double TargetGameSecondsPerWallSecond = 5000;

    // Fifteen rather than nine: on a machine shared with other builds single plays swing by half, and the median of
    // more of them moves less from one run to the next.
    private const int MeasuredPlays = 15;
    // The warm-up lasts at least this long, and then until SettledPlays plays in a row compiled at most
    // SettledCompiles methods each: the JIT's optimised code is then in. A time alone was not enough on a busy
    // machine: each play loads a level, whose code keeps the JIT busy for dozens of plays, and the first level's
    // drive went on getting faster (50 to 7 µs a frame) for as long as that lasted. A warm play still compiles
    // about eight methods (what a level's load makes anew each time).
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan MaxWarmupTime = TimeSpan.FromSeconds(60);
    private const int SettledPlays = 3;
    private const int SettledCompiles = 24;
    private const float MaxGameSeconds = 600f;
    private const int ResultsSeconds = 20;
    private const int MenuSeconds = 5;

    public static bool Run(TextWriter output) => Run(output, profile: false);

    /// <summary>
    /// With <paramref name="profile"/>, the warm plays' drives are also timed by frame stage and by component type
    /// (in plays of their own after the measured ones, so the figures above keep their cost), and the stages and the
    /// costliest types are printed in microseconds per drive frame.
    /// </summary>
    public static bool Run(TextWriter output, bool profile)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? content = BenchContent.Find();
        if (content is null)
        {
            output.WriteLine("level play: no content/ folder above the benchmark or the working directory");
            return false;
        }

        bool clean = true;
        foreach (string scene in SceneNames)
        {
            clean &= Run(output, content, scene, profile);
        }

        return clean;
    }

    private static bool Run(TextWriter output, string content, string sceneName, bool profile)
    {
        output.WriteLine($"level play ({sceneName} of {content}, the autopilot driving, 1/60 s frames):");
        // The cold play's stages are timed too with --profile: where a first drive spends its time.
        var coldStages = profile ? new FrameProfile(timeComponents: false) : null;
        var first = Play(content, sceneName, seed: 1, coldStages);
        if (first.Problem is not null)
        {
            output.WriteLine($"  not played: {first.Problem}");
            return false;
        }

        Write(output, "first play (cold)", first);
        int warmups = 1;
        int quiet = 0;
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < MaxWarmupTime && (warming.Elapsed < WarmupTime || quiet < SettledPlays))
        {
            long compiledBefore = JitInfo.GetCompiledMethodCount();
            Play(content, sceneName, seed: 1);
            warmups++;
            quiet = JitInfo.GetCompiledMethodCount() - compiledBefore <= SettledCompiles ? quiet + 1 : 0;
        }

        string settled = quiet >= SettledPlays
            ? $"the last {SettledPlays} compiled at most {SettledCompiles} methods each"
            : $"NOT SETTLED: the JIT was still compiling after {MaxWarmupTime.TotalSeconds:F0} s";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  warm-up: {warmups - 1} plays in {warming.Elapsed.TotalSeconds:F1} s ({settled})"));

        var warm = new List<Drive>();
        for (int i = 0; i < MeasuredPlays; i++)
        {
            var drive = Play(content, sceneName, seed: 1);
            warm.Add(drive);
            Write(output, $"play {warmups + i + 1}", drive);
        }

        warm.Sort((a, b) => a.GameSecondsPerWallSecond.CompareTo(b.GameSecondsPerWallSecond));
        var median = warm[warm.Count / 2];
        double bytes = warm.Max(d => d.BytesPerFrame);
        double results = warm.Select(d => d.ResultsFrameMicroseconds).Order().ElementAt(warm.Count / 2);
        double driveFrame = median.WallSeconds * 1e6 / median.Frames;
        double FrameOf(Drive d) => d.WallSeconds * 1e6 / d.Frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  warm median: {median.GameSecondsPerWallSecond:F0} game s per wall s " +
            $"({driveFrame:F1} µs per frame; aim {TargetGameSecondsPerWallSecond:F0}, " +
            $"{median.GameSecondsPerWallSecond / TargetGameSecondsPerWallSecond:P0} of it); " +
            $"at most {bytes:F1} bytes per frame (aim 0){(bytes > 0 ? "  ALLOCATES" : string.Empty)}"));
        // Sorted by speed, so the fastest play's frame comes last.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  drive frame over the {warm.Count} warm plays: {FrameOf(warm[^1]):F1} µs at best, " +
            $"{FrameOf(warm[warm.Count * 3 / 4]):F1} / {driveFrame:F1} / {FrameOf(warm[warm.Count / 4]):F1} µs at the quartiles, " +
            $"{FrameOf(warm[0]):F1} µs at worst"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  results screen: {results:F1} µs per frame, median of the warm plays (a drive frame {driveFrame:F1} µs; " +
            $"aim below it){(results >= driveFrame ? "  ABOVE A DRIVE FRAME" : string.Empty)}"));

        // Every phase of every warm play must allocate nothing, but the preload, which builds a level; the cold
        // play's first-time work is shown above.
        bool clean = true;
        for (int phase = 0; phase < (int)FramePhase.Count; phase++)
        {
            long most = warm.Max(d => d.PhaseBytes[phase]);
            int allocating = warm.Max(d => d.PhaseAllocatingFrames[phase]);
            int counted = warm.Min(d => d.PhaseFrames[phase]);
            bool loading = phase == (int)FramePhase.Preload;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {PhaseNames[phase],-10} {counted,6} frames: at most {most} B in {allocating} frames" +
                $"{(most > 0 && !loading ? "  ALLOCATES (must not)" : loading ? " (loading the next level)" : string.Empty)}"));
            clean &= loading || most == 0;
        }

        if (profile)
        {
            WriteProfile(output, "cold play's drive", 1, coldStages!, components: null);
            WriteProfile(output, content, sceneName);
        }

        return clean;
    }

    private const int ProfiledPlays = 5;
    private const int ProfiledTypes = 16;

    private static void WriteProfile(TextWriter output, string content, string sceneName)
    {
        // The stages from plays that time only them; the component types from plays that time every call.
        var stages = new FrameProfile(timeComponents: false);
        var components = new FrameProfile(timeComponents: true);
        var resultsStages = new FrameProfile(timeComponents: false);
        var resultsComponents = new FrameProfile(timeComponents: true);
        for (int i = 0; i < ProfiledPlays; i++)
        {
            Play(content, sceneName, seed: 1, stages, resultsStages);
            Play(content, sceneName, seed: 1, components, resultsComponents);
        }

        WriteProfile(output, "drive", ProfiledPlays, stages, components);
        WriteProfile(output, "results screen", ProfiledPlays, resultsStages, resultsComponents);
    }

    private static void WriteProfile(TextWriter output, string what, int plays, FrameProfile stages, FrameProfile? components)
    {
        double Micro(long ticks, FrameProfile p) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, p.Frames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  profile of {stages.Frames} {what} frames ({plays} plays), µs per frame by stage:"));
        long total = stages.StageTicks.Sum();
        for (int stage = 0; stage < (int)FrameStage.Count; stage++)
        {
            long ticks = stages.StageTicks[stage];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {(FrameStage)stage,-16} {Micro(ticks, stages),7:F2}  {(double)ticks / Math.Max(1, total),6:P1}"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {"frame",-16} {Micro(total, stages),7:F2}"));
        if (components is null)
        {
            return;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by component type, in {plays} more plays that time every call (which adds to each figure):"));
        double frames = Math.Max(1, components.Frames);
        var timed = components.Components().ToList();
        foreach (var phase in new[] { LifecycleMask.FixedUpdate, LifecycleMask.Update, LifecycleMask.LateUpdate })
        {
            var ofPhase = timed.Where(e => e.Phase == phase).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {phase,-16} {ofPhase.Sum(e => e.Calls) / frames,7:F1} calls per frame of {ofPhase.Count} types " +
                $"({components.Walked[(int)phase] / frames:F0} listed), {Micro(ofPhase.Sum(e => e.Ticks), components),7:F2} µs in them"));
        }

        output.WriteLine("  the costliest (type, phase, calls per frame, µs per frame):");
        foreach (var entry in timed.OrderByDescending(e => e.Ticks).Take(ProfiledTypes))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {entry.Type.Name,-28} {entry.Phase,-12} {entry.Calls / frames,6:F1} {Micro(entry.Ticks, components),7:F2}"));
        }
    }

    private static void Write(TextWriter output, string label, Drive drive) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-18} {drive.Frames,5} frames, {drive.GameSeconds,6:F1} game s in {drive.WallSeconds * 1000,7:F1} ms: " +
            $"{drive.GameSecondsPerWallSecond,7:F0} game s per wall s, {drive.BytesPerFrame,7:F1} bytes per frame " +
            $"({drive.Bytes} B in {drive.AllocatingFrames} frames); " +
            $"{(drive.Ended ? "the level's end" : "did not end: last frame")} {drive.EndBytes} B"));

    /// <summary>
    /// Loads the level in a fresh world as the game starts it, waits for the release, times the drive, then runs the
    /// results screen and the menu the MENU button opens; every frame after the level's first (in which its
    /// components start) has its bytes counted under its phase.
    /// </summary>
    private static Drive Play(string content, string sceneName, int seed, FrameProfile? profile = null, FrameProfile? resultsProfile = null)
    {
        // The last play's preload left megabytes of garbage; collected here, outside the timed frames, it is not
        // paid for by this play's drive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // No data folder: the stores stay in memory, and the player's saves are never touched.
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        int index = world.Scenes.GetBuildIndexByName(sceneName);
        if (index < 0)
        {
            return new Drive { Problem = $"{sceneName} is not in the build ({content}/build.json)" };
        }

        var load = world.Scenes.LoadSceneAsync(index);
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            return new Drive { Problem = $"cannot load {sceneName}: {load.Error}" };
        }

        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        var driver = host.Driver;
        var bytes = new long[(int)FramePhase.Count];
        var allocatingFrames = new int[(int)FramePhase.Count];
        var frames = new int[(int)FramePhase.Count];
        var phaseTicks = new long[(int)FramePhase.Count];

        void Count(FramePhase phase, long allocated, long elapsed)
        {
            bytes[(int)phase] += allocated;
            allocatingFrames[(int)phase] += allocated > 0 ? 1 : 0;
            frames[(int)phase]++;
            phaseTicks[(int)phase] += elapsed;
        }

        // The level's first frame starts its components (loading, not play); the countdown follows.
        driver.RunFrame();
        while (autopilot.Phase != AutopilotPhase.Driving)
        {
            Count(FramePhase.Countdown, Frame(driver, out long elapsed), elapsed);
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
        long endBytes = 0;
        world.Profile = profile;
        while (!checker.gameOver && frames[(int)FramePhase.Drive] + frames[(int)FramePhase.Star] < MaxGameSeconds * 60)
        {
            int starsBefore = checker.stars;
            long allocated = Frame(driver, out long elapsed);
            if (checker.gameOver)
            {
                endBytes = allocated;
                Count(FramePhase.LevelEnd, allocated, elapsed);
                break;
            }

            Count(checker.stars != starsBefore ? FramePhase.Star : FramePhase.Drive, allocated, elapsed);
        }

        world.Profile = null;
        if (checker.gameOver)
        {
            // The results: the stars and the coins fly in, then the screen stands until the player moves on.
            // The results preload the next level (NEXT starts it at once): the frame that builds it is loading.
            world.Profile = resultsProfile;
            for (int i = 0; i < ResultsSeconds * 60; i++)
            {
                int built = world.Scenes.BuiltScenes;
                long allocated = Frame(driver, out long elapsed);
                Count(world.Scenes.BuiltScenes != built ? FramePhase.Preload : FramePhase.Results, allocated, elapsed);
            }

            world.Profile = null;

            // MENU: the menu scene replaces the level. Its load and first frame are loading, not play; nobody drives.
            driver.InputSource = null;
            var menu = world.Scenes.LoadSceneAsync(0);
            for (int i = 0; i < 3 && !menu.IsDone; i++)
            {
                driver.RunFrame();
            }

            driver.RunFrame();
            for (int i = 0; i < MenuSeconds * 60; i++)
            {
                Count(FramePhase.Menu, Frame(driver, out long elapsed), elapsed);
            }
        }

        int driveFrames = frames[(int)FramePhase.Drive] + frames[(int)FramePhase.Star];
        long driveTicks = phaseTicks[(int)FramePhase.Drive] + phaseTicks[(int)FramePhase.Star];
        return new Drive
        {
            Frames = driveFrames,
            GameSeconds = driveFrames * (double)FixedFrameClock.DefaultFrameSeconds,
            WallSeconds = (double)driveTicks / Stopwatch.Frequency,
            Bytes = bytes[(int)FramePhase.Drive] + bytes[(int)FramePhase.Star],
            AllocatingFrames = allocatingFrames[(int)FramePhase.Drive] + allocatingFrames[(int)FramePhase.Star],
            EndBytes = endBytes,
            Ended = checker.gameOver,
            PhaseBytes = bytes,
            PhaseAllocatingFrames = allocatingFrames,
            PhaseFrames = frames,
            ResultsFrameMicroseconds = frames[(int)FramePhase.Results] > 0
                ? phaseTicks[(int)FramePhase.Results] * 1e6 / Stopwatch.Frequency / frames[(int)FramePhase.Results]
                : 0,
        };
    }

    private static long Frame(FrameDriver driver, out long elapsed)
    {
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        driver.RunFrame();
        elapsed = Stopwatch.GetTimestamp() - start;
        return GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    }

    /// <summary>The parts of a play whose frames are counted apart; each must allocate nothing.</summary>
    private enum FramePhase
    {
        Countdown,
        Drive,
        Star,
        LevelEnd,
        Results,
        Preload,
        Menu,
        Count,
    }

    private static readonly string[] PhaseNames = ["countdown", "drive", "star", "level end", "results", "preload", "menu"];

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

        public long[] PhaseBytes { get; init; } = [];

        public int[] PhaseAllocatingFrames { get; init; } = [];

        public int[] PhaseFrames { get; init; } = [];

        /// <summary>The mean time of a results screen frame, to hold against a drive frame.</summary>
        public double ResultsFrameMicroseconds { get; init; }

        public double GameSecondsPerWallSecond => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

        public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;
    }
}
