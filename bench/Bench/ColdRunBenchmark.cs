/*
 * Starts the built game as a child process for each play and reports how many times faster than
 * real time its mean frame runs. Run finds the build, plays the levels in turns through Play, and
 * keeps each play's mean frame and wall time in lists indexed like s_levels. It then prints the
 * medians against the aim. The plays share one temporary data folder, which is removed before each
 * play and at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The speed a test run, <c>author report</c> and a player's replay see: the game's own Release build started
/// afresh for each run, a level played by the autopilot for 36,000 frames headless (ten minutes of game time, most
/// of it the results screen standing), its mean frame read from <c>--stats</c>. Fresh processes, because the first
/// thousands of frames run in ahead-of-time code before the runtime optimises them, and a warm bench hides that.
/// </summary>
internal static partial class ColdRunBenchmark
{
    private const int Frames = 36000;
    private const int RunsPerLevel = 3;
    /// <summary>
    /// At 60 frames a second a game frame lasts 16.67 ms, so 2000 times real time leaves 16.67 /
    /// 2000 ms, about 8.3 µs, for a mean frame.
    /// </summary>
    private const double AimTimesRealTime = 2000.0;
    private const double GameFrameMilliseconds = 1000.0 / 60.0;
    private static readonly int[] s_levels = [1, 12, 20];

    /// <summary>
    /// Returns false only when the build is missing or a play fails. A missed aim is printed as a
    /// verdict and still returns true.
    /// </summary>
    public static bool Run(TextWriter output)
    {
        string? game = FindGame();
        if (game is null)
        {
            output.WriteLine("  the game's Release build is missing: build it first with `dotnet build -c Release`");
            return false;
        }

        // The process id in the name keeps two benchmarks running at once out of each other's
        // folder.
        string data = Path.Combine(Path.GetTempPath(), $"driftpaint-cold-{Environment.ProcessId}");
        var means = new List<double>[s_levels.Length];
        var walls = new List<double>[s_levels.Length];
        for (int i = 0; i < s_levels.Length; i++)
        {
            means[i] = new List<double>();
            walls[i] = new List<double>();
        }

        try
        {
            // In turns, so a busy moment of the machine falls on every level alike.
            for (int run = 0; run < RunsPerLevel; run++)
            {
                for (int i = 0; i < s_levels.Length; i++)
                {
                    // Each play must start without the data an earlier one saved, or the plays
                    // would not be alike.
                    if (Directory.Exists(data))
                    {
                        Directory.Delete(data, recursive: true);
                    }

                    var (mean, wall) = Play(game, s_levels[i], data);
                    means[i].Add(mean);
                    walls[i].Add(wall);
                }
            }
        }
        catch (InvalidOperationException e)
        {
            // Play reports a failed start or a missing figure with this exception. One such
            // failure ends the whole run without medians, and the finally block still removes the
            // folder.
            output.WriteLine("  " + e.Message);
            return false;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }

        output.WriteLine($"  {game}, medians of {RunsPerLevel} fresh processes a level, in turns:");
        bool met = true;
        for (int i = 0; i < s_levels.Length; i++)
        {
            double mean = Median(means[i]);
            // Both are in milliseconds: a mean of 0.010 ms gives 16.67 / 0.010, about 1667 times
            // real time, which is 83% of the aim.
            double times = GameFrameMilliseconds / mean;
            met &= times >= AimTimesRealTime;
            string verdict = times >= AimTimesRealTime
                ? "aim met"
                : string.Create(CultureInfo.InvariantCulture, $"NOT MET: {times / AimTimesRealTime:P0} of the aim");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {s_levels[i],2}: mean frame {mean * 1000:0.0} µs, {times:0} x real time, the whole process {Median(walls[i]):0} ms  {verdict}"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  aim: {AimTimesRealTime:0} x real time or more (a mean frame of {GameFrameMilliseconds / AimTimesRealTime * 1000:0.0} µs or less) on every level: {(met ? "met" : "not met")}"));
        return true;
    }

    // The Release build of the game next to this checkout: src/Desktop's output beside content/.
    private static string? FindGame()
    {
        string? content = BenchContent.Find();
        if (content is null)
        {
            return null;
        }

        // The trailing separator has to go first, because GetDirectoryName of "repo/content/"
        // gives "repo/content" and not "repo".
        string root = Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar))!;
        string game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "driftpaint.dll");
        return File.Exists(game) ? game : null;
    }

    /// <summary>
    /// Runs one play to its end. The mean comes from the game's own stats line, while the wall time
    /// is taken here and so includes the runtime's start and the level's loading.
    /// </summary>
    private static (double MeanMs, double WallMs) Play(string game, int level, string data)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each entry is passed as a separate argument, so a path with spaces needs no quoting.
        foreach (string arg in new[]
                 {
                     game, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay",
                     "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--stats", "--data-dir", data,
                 })
        {
            info.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        // Both pipes must be drained together. If stderr were left unread and filled up, the child
        // would block on it and the stdout read below would never end.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double wall = clock.Elapsed.TotalMilliseconds;
        _ = stderr.Result;
        var mean = MeanLine().Match(stdout);
        if (process.ExitCode != 0 || !mean.Success)
        {
            throw new InvalidOperationException($"level {level}: the game exited with {process.ExitCode} and no stats line");
        }

        return (double.Parse(mean.Groups[1].Value, CultureInfo.InvariantCulture), wall);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order. Three values give index 1, the
    /// middle one; an even count gives the upper of the middle two. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Multiline lets ^ match at the start of any line of the output. From "stats: mean 0.008 ms"
    /// the group captures 0.008; a whole number without a decimal point does not match.
    /// </summary>
    [GeneratedRegex(@"^stats: .*mean (\d+\.\d+) ms", RegexOptions.Multiline)]
    private static partial Regex MeanLine();
}
