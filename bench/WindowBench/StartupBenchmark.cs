/*
 * Compares the game with an empty window program by starting both as child processes through
 * dotnet and reporting medians and ratios. Run first times short runs that exit after one frame,
 * then samples the resident memory of long runs that it ends itself, and last passes on the report
 * lines of two first-frame children. Children run one after another, so they do not compete with
 * each other for the machine. The game's timed and sampled runs share one temporary data folder,
 * which is deleted at the end even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace WindowBench;

/// <summary>
/// Start-up and memory of the game against an empty raylib window program (this bench's own <c>empty-window</c>
/// mode: a window of the same size cleared and presented), in child processes run in turns: the wall time from
/// the start of the process to its exit after one frame (the menu, and Level1), and the resident memory of
/// Level1 with the autopilot after 20 s against the empty window's after 20 s.
/// </summary>
internal static class StartupBenchmark
{
    /// <summary>
    /// Both run counts are odd, so Median lands on a true middle value: the fourth of 7 and the
    /// second of 3.
    /// </summary>
    private const int StartRuns = 7;
    private const int MemoryRuns = 3;
    private const double MemorySeconds = 20;

    public static void Run(TextWriter output)
    {
        string bench = Path.Combine(AppContext.BaseDirectory, "windowbench.dll");
        string game = Path.Combine(AppContext.BaseDirectory, "driftpaint.dll");
        // The process id in the name keeps two benches running at once out of each other's folder.
        string data = Path.Combine(Path.GetTempPath(), $"driftpaint-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            string[] empty = [bench, "empty-window", "--frames", "1"];
            string[] menu = [game, "--frames", "1", "--fps", "0", "--window", "540x960", "--seed", "1", "--data-dir", data];
            string[] level = [game, "--level", "1", "--frames", "1", "--fps", "0", "--window", "540x960", "--seed", "1", "--data-dir", data];
            var emptyTimes = new List<double>();
            var menuTimes = new List<double>();
            var levelTimes = new List<double>();
            Time(empty); // the first start of anything pays for the disk cache: left out
            Time(menu);
            // One start of each kind per round, so a slow spell of the machine falls on all three
            // lists and not on one.
            for (int i = 0; i < StartRuns; i++)
            {
                emptyTimes.Add(Time(empty));
                menuTimes.Add(Time(menu));
                levelTimes.Add(Time(level));
            }

            double e = Median(emptyTimes);
            output.WriteLine($"start-up to the first frame and exit, medians of {StartRuns} runs in turns:");
            output.WriteLine(Line("empty raylib window", e, e, "ms"));
            output.WriteLine(Line("game, the menu", Median(menuTimes), e, "ms"));
            output.WriteLine(Line("game, Level1", Median(levelTimes), e, "ms"));

            // The 30 s must stay above MemorySeconds, because ResidentAfter treats a child that
            // exits before its sample as an error.
            string[] emptyLong = [bench, "empty-window", "--seconds", "30"];
            string[] levelLong = [game, "--level", "1", "--autoplay", "--fps", "60", "--window", "540x960", "--seed", "1", "--data-dir", data];
            var emptyRss = new List<double>();
            var levelRss = new List<double>();
            for (int i = 0; i < MemoryRuns; i++)
            {
                emptyRss.Add(ResidentAfter(emptyLong, MemorySeconds));
                levelRss.Add(ResidentAfter(levelLong, MemorySeconds));
            }

            double er = Median(emptyRss);
            output.WriteLine($"resident memory after {MemorySeconds:0} s, medians of {MemoryRuns} runs in turns:");
            output.WriteLine(Line("empty raylib window", er, er, "MB"));
            output.WriteLine(Line("game, Level1 driving", Median(levelRss), er, "MB"));
            output.WriteLine(Aims.Verdict("start-up, the menu", Median(menuTimes) / e, Aims.StartupRatio));
            output.WriteLine(Aims.Verdict("start-up, Level1", Median(levelTimes) / e, Aims.StartupRatio));
            output.WriteLine(Aims.Verdict("memory, Level1", Median(levelRss) / er, Aims.MemoryRatio));

            output.WriteLine("where a cold start and the memory go (one fresh process each):");
            // Both children run to their end while this array is built, so their lines are printed
            // only after the second one finishes.
            foreach (var lines in new[] { Lines([bench, "first-frame", "0"]), Lines([bench, "first-frame", "1", "20"]) })
            {
                foreach (var line in lines)
                {
                    output.WriteLine(line);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The last column is the ratio to the empty window: 300 against 200 prints 1.50x, and the
    /// empty window's own row, given itself, prints 1.00x.
    /// </summary>
    private static string Line(string label, double value, double empty, string unit) =>
        string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,8:0.0} {2}   {3,5:0.00}x", label, value, unit, value / empty);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order. An even count would give the upper
    /// of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The first argument is the dll that dotnet is to run. The caller owns the returned process
    /// and disposes it.
    /// </summary>
    private static Process Start(string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        // Drained so that a chatty child never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The report lines (indented ones) a child prints.</summary>
    private static List<string> Lines(string[] args)
    {
        // Started here and not through Start, because Start reads standard output by events, and
        // one stream cannot be read both that way and with ReadLine.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is drained in the background; otherwise a child blocked on that full pipe
        // would stop writing the output the loop below waits for.
        process.BeginErrorReadLine();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // Two leading spaces mark a report line; headings and other unindented output are
            // dropped.
            if (line.StartsWith("  ", StringComparison.Ordinal))
            {
                lines.Add(line);
            }
        }

        process.WaitForExit();
        return lines;
    }

    /// <summary>
    /// Wall time in milliseconds from just before the process is created until its exit is seen, so
    /// the runtime's own start and shutdown count too. A child that exits with a code other than
    /// zero throws, so a failed start does not enter the medians.
    /// </summary>
    private static double Time(string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var process = Start(args);
        // The limit turns a hung child into an error that ends the benchmark.
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new InvalidOperationException($"{string.Join(' ', args)} did not exit within 60 s");
        }

        double ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode}");
        }

        return ms;
    }

    /// <summary>Starts the program, reads its resident set after the given time, and ends it.</summary>
    private static double ResidentAfter(string[] args, double seconds)
    {
        using var process = Start(args);
        try
        {
            // This wait is also the delay before the sample: false means the time passed with the
            // child still running, true that it ended too soon to be measured.
            if (process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            {
                throw new InvalidOperationException($"{string.Join(' ', args)} exited early ({process.ExitCode})");
            }

            // Linux reports a process's memory here. dotnet runs the dll in its own process, so
            // this id covers the program itself.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The value is in kB with padding and a unit: "VmRSS:   204800 kB" leaves
                    // "204800", which gives 200 MB.
                    var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }

            throw new InvalidOperationException("no VmRSS line");
        }
        finally
        {
            // Reached after a good sample as well as after an error. Waiting for the killed child
            // means it is gone before the next run starts or the data folder is deleted.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }
}
