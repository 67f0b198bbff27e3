using System.Globalization;

namespace Bench;

/// <summary>
/// The benchmark harness: <c>dotnet run --project bench/Bench -c Release -- [name ...]</c> runs the benchmarks
/// whose names contain any of the given words (all of them without), prints one table row per measured case,
/// then the reports of benchmarks that print their own figures. Exits 1 when a case that must not allocate did.
/// </summary>
public static class Program
{
    private static IEnumerable<BenchCase> AllCases() =>
        FrameBenchmarks.All()
            .Concat(PathClosestPointBenchmark.All())
            .Concat(PhysicsBenchmarks.All())
            .Concat(VariableBenchmarks.All())
            .Concat(TweenBenchmarks.All())
            .Concat(UiBenchmarks.All())
            .Concat(MenuBenchmarks.All())
            .Concat(PaintingBenchmarks.All())
            .Concat(LevelScreensBenchmarks.All())
            .Concat(AudioBenchmarks.All());

    private static IEnumerable<BenchReport> AllReports(bool profile = false) =>
    [
        new BenchReport("path-closest-point", "closest-point queries on track paths", output =>
        {
            PathClosestPointBenchmark.Run(output);
            return true;
        }),
        new BenchReport("next-level", "the wait from NEXT on the results screen to the next level's first frame, headless", output =>
        {
            NextLevelBenchmark.Run(output);
            return true;
        }),
        new BenchReport("endless-retry", "the wait from RETRY on a failed endless level to the new run's first drive frame, headless", output =>
        {
            EndlessRetryBenchmark.Run(output);
            return true;
        }),
        new BenchReport("endless-play", "runs of levels played headless by the autopilot (an endless run: a pool level, NEXT, the next, RETRY, the new run's first; Level1, NEXT, Level2, RETRY, Level2 again): bytes per frame by level and phase, the pause view opened and closed mid-drive included", RunPlayBenchmark.Run),
        new BenchReport("state-hash", "levels 1, 12 and 20 played 12,000 frames headless by the autopilot: every frame's state folded into one hash (compare two builds), and the standing results frame by stage", StateHashRun.Run),
        new BenchReport("cold-run", "levels 1, 12 and 20 played 36,000 frames headless by the autopilot, each in a fresh process of the game's Release build: mean frame and x real time against the aim of 2000x", ColdRunBenchmark.Run),
        new BenchReport("level-play", "levels 1 and 20 played headless by the autopilot: game seconds per wall second, bytes per frame by phase (countdown, drive, star, level end, results, preload, menu)", output => LevelPlayBenchmark.Run(output, profile)),
    ];

    public static int Main(string[] args)
    {
        // --profile adds, to level-play, where a drive frame's time goes by stage and component type.
        bool profile = args.Contains("--profile");
        args = args.Where(a => a != "--profile").ToArray();
        bool Selected(string name) => args.Length == 0 || args.Any(a => name.Contains(a, StringComparison.OrdinalIgnoreCase));
        var cases = AllCases().Where(c => Selected(c.Name)).ToList();
        var reports = AllReports(profile).Where(r => Selected(r.Name)).ToList();
        if (cases.Count == 0 && reports.Count == 0)
        {
            var names = AllCases().Select(c => c.Name).Concat(AllReports().Select(r => r.Name));
            Console.Error.WriteLine("no benchmark matches; there are: " + string.Join(", ", names));
            return 2;
        }

#if DEBUG
        Console.WriteLine("WARNING: a Debug build; measure with -c Release");
#endif
        int failures = cases.Count > 0 ? RunTable(cases) : 0;
        foreach (var report in reports)
        {
            Console.WriteLine();
            failures += report.Run(Console.Out) ? 0 : 1;
        }

        return failures == 0 ? 0 : 1;
    }

    private static int RunTable(List<BenchCase> cases)
    {
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0,-22} {1,12} {2,12} {3,12} {4,14} {5,10}",
            "benchmark",
            "median µs",
            "min µs",
            "max µs",
            "bytes/op",
            "ops"));
        int failures = 0;
        foreach (var bench in cases)
        {
            var m = Measurement.Run(bench);
            bool allocationFault = bench.MustNotAllocate && m.BytesPerOperation > 0;
            failures += allocationFault ? 1 : 0;
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,-22} {1,12:0.000} {2,12:0.000} {3,12:0.000} {4,14:0.###} {5,10}{6}",
                m.Name,
                m.MedianMicroseconds,
                m.MinMicroseconds,
                m.MaxMicroseconds,
                m.BytesPerOperation,
                m.Operations,
                allocationFault ? "  ALLOCATES (must not)" : string.Empty));
        }

        Console.WriteLine();
        foreach (var bench in cases)
        {
            Console.WriteLine($"{bench.Name}: {bench.Description}");
        }

        return failures;
    }
}
