using System.Globalization;
using _Project;
using Desktop.Hosting;

namespace WindowBench;

/// <summary>
/// The window's benchmarks, under a display (<c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project
/// bench/WindowBench -c Release -- [frames [LEVEL ...]] [parts] [scale] [startup]</c>; without a mode, all four):
/// <c>frames</c> the game's frame mid-drive on levels (1, 12 and 20 by default) and on Level1's results screen
/// against an empty window's frame, with the CPU time and the bytes allocated of each,
/// <c>parts</c> Level20's frame with the interface, the props or the whole 3D scene left out, and with every face of
/// the props drawn, <c>scale</c> how the frame grows with props and track length, <c>startup</c> start-up and resident
/// memory against
/// an empty window program (<c>empty-window [--frames N | --seconds S]</c>, which this program also is);
/// <c>first-frame LEVEL [SECONDS]</c> splits a cold start (and the memory after SECONDS) into its parts;
/// <c>shots FOLDER</c> saves the same pictures on every run, to compare the drawing before and after a change.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "empty-window")
        {
            int? frames = Option(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : null;
            double? seconds = Option(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : null;
            return EmptyWindow.Run(frames, seconds ?? (frames is null ? 5 : null));
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        if (args.Length > 1 && args[0] == "first-frame")
        {
            string firstContent = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                                  ?? throw new InvalidOperationException("no content/ folder above the bench");
            double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0;
            return FirstFrame.Run(firstContent, int.Parse(args[1], CultureInfo.InvariantCulture), seconds, Console.Out);
        }

        if (args.Length > 1 && args[0] == "shots")
        {
            string shotsContent = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                                  ?? throw new InvalidOperationException("no content/ folder above the bench");
            return Screenshots.Run(shotsContent, args[1], Console.Out);
        }

#if DEBUG
        Console.WriteLine("WARNING: a Debug build; measure with -c Release");
#endif
        bool all = args.Length == 0;
        var levels = new List<int>();
        for (int i = Array.IndexOf(args, "frames") + 1; i > 0 && i < args.Length && int.TryParse(args[i], out int n); i++)
        {
            levels.Add(n);
        }

        if (levels.Count == 0)
        {
            levels.AddRange([1, 12, 20]);
        }

        bool windowModes = all || args.Contains("frames") || args.Contains("scale") || args.Contains("parts");
        if (windowModes)
        {
            string content = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                             ?? AuthoringCommands.FindContentRoot(Environment.CurrentDirectory)
                             ?? throw new InvalidOperationException("no content/ folder above the bench or the working directory");
            // This host only opens and closes the window; each level draws through a host of its own.
            var host = new WindowHost(new WindowHostOptions { Fps = 0, WindowSize = (540, 960), Title = "DriftPaint bench" });
            if (host.Open() is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }

            try
            {
                if (all || args.Contains("frames"))
                {
                    var sessions = new List<LevelSession>();
                    foreach (int level in levels)
                    {
                        var session = LevelSession.Load(content, level, $"Level{level}");
                        session.DriveInto(3f);
                        sessions.Add(session);
                    }

                    // The results screen after the drive, its reveal over: a frame of it must allocate nothing either.
                    var results = LevelSession.Load(content, 1, "Level1 results");
                    results.PlayIntoResults(8f);
                    sessions.Add(results);
                    var figures = InterleavedFrames.Run(sessions, Console.Out, "window frame mid-drive (540x960, uncapped), against an empty window frame:");
                    Console.WriteLine("  aim: a median ratio of 2x or less (mid-drive); no bytes allocated by any frame");
                    for (int i = 0; i < sessions.Count; i++)
                    {
                        bool midDrive = i < levels.Count;
                        Console.WriteLine(Aims.Verdict(sessions[i].Label.Trim(), figures[i].Ratio, midDrive ? Aims.WindowFrameRatio : double.NaN, figures[i].Bytes));
                    }
                    foreach (var session in sessions)
                    {
                        session.Host.ReleaseDrawing();
                    }

                    Console.WriteLine();
                }

                if (all || args.Contains("parts"))
                {
                    var sessions = new List<LevelSession>();
                    foreach (var (parts, turnedAway, label) in new[]
                             {
                                 (FrameParts.None, false, "Level20"), (FrameParts.None, true, "  props' every face"),
                                 (FrameParts.Interface, false, "  no interface"), (FrameParts.MergedProps, false, "  no props"),
                                 (FrameParts.Scene, false, "  no 3D scene"),
                             })
                    {
                        var session = LevelSession.Load(content, 20, label);
                        session.Host.LeftOut = parts;
                        session.Host.DrawsFacesTurnedAway = turnedAway;
                        session.DriveInto(3f);
                        sessions.Add(session);
                    }

                    InterleavedFrames.Run(sessions, Console.Out, "where Level20's frame goes (each part left out in turn):");
                    foreach (var session in sessions)
                    {
                        session.Host.ReleaseDrawing();
                    }

                    Console.WriteLine();
                }

                if (all || args.Contains("scale"))
                {
                    ScaleBenchmark.Run(content, Console.Out);
                    Console.WriteLine();
                }
            }
            finally
            {
                host.Close();
            }
        }

        if (all || args.Contains("startup"))
        {
            StartupBenchmark.Run(Console.Out);
        }

        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
