using System.Diagnostics;
using System.Globalization;
using _Project;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine.Hosting;

namespace WindowBench;

/// <summary>
/// Where a cold start goes, in this process (run it fresh: <c>first-frame LEVEL [SECONDS]</c>): the runtime's own
/// start, opening the window and, meanwhile on another thread as the game does it, making the world and loading the
/// scene (split into the world with its stores, the start-up steps and the scene's build; and how long the window
/// then waited for them), then the first frame split into what the
/// drawing loaded (shaders, meshes, textures, merges, fonts, sprites) and the rest (the game's first step, the JIT's
/// first compiles, the drawing itself); after SECONDS more at 60 frames a second, where the resident memory is.
/// </summary>
internal static class FirstFrame
{
    public static int Run(string content, int level, double seconds, TextWriter output)
    {
        double runtimeMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // As the game does (DesktopApp): the sounds are made, and the build's first uses begun, on other threads
        // while the window and the world start.
        _ = Task.Run(GameSounds.WarmUp);
        ColdStart.Begin(typeof(GameWorld).Assembly);
        var host = new WindowHost(new WindowHostOptions { Fps = seconds > 0 ? 60 : 0, WindowSize = (540, 960) });
        // As the game does (DesktopApp): the world and its scene are built on another thread while this one opens
        // the window, and handed over (with what the build left in its flow) before the first frame.
        var stages = new double[3];
        long buildEnd = 0;
        var build = Task.Factory.StartNew(
            () =>
            {
                var loaded = LevelSession.Load(content, level, $"build index {level}", realClock: seconds > 0, stageMs: stages);
                buildEnd = Stopwatch.GetTimestamp();
                return (loaded, ExecutionContext.Capture());
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        long t = Stopwatch.GetTimestamp();
        string? failure = host.Open();
        long opened = Stopwatch.GetTimestamp();
        double windowMs = Stopwatch.GetElapsedTime(t, opened).TotalMilliseconds;
        ((IAsyncResult)build).AsyncWaitHandle.WaitOne();
        if (failure is not null)
        {
            output.WriteLine(failure);
            return 1;
        }

        try
        {
            var (session, flow) = build.GetAwaiter().GetResult();
            if (flow is not null)
            {
                ExecutionContext.Restore(flow);
            }

            double worldMs = stages[0] + stages[1] + stages[2];
            double waitedMs = Math.Max(0, Stopwatch.GetElapsedTime(opened, buildEnd).TotalMilliseconds);
            host.Attach(session.Driver);
            string? problem = null;
            t = Stopwatch.GetTimestamp();
            host.Frame(session.Driver, ref problem);
            double firstMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            host.Frame(session.Driver, ref problem);
            double secondMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var scene = host.SceneCosts;
            var ui = host.UiCosts;
            double loads = scene.ShaderMs + scene.MeshMs + scene.TextureMs + scene.MergeMs + ui.FontMs + ui.SpriteMs;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  cold start of build index {level}: runtime to Main {runtimeMs:0} ms, window {windowMs:0} ms, meanwhile the world and scene {worldMs:0} ms " +
                $"(the world {stages[0]:0}, start-up steps {stages[1]:0}, the scene {stages[2]:0}; waited for after the window {waitedMs:0}), " +
                $"first frame {firstMs:0} ms (shaders {scene.ShaderMs:0}, meshes {scene.MeshMs:0}, textures {scene.TextureMs:0}, " +
                $"fonts {ui.FontMs:0}, sprites {ui.SpriteMs:0}; the game's step, the JIT and drawing {firstMs - loads:0}), second frame {secondMs:0.0} ms"));

            if (seconds > 0)
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    host.Frame(session.Driver, ref problem);
                }

                scene = host.SceneCosts;
                ui = host.UiCosts;
                var gc = GC.GetGCMemoryInfo();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  after {seconds:0} s: resident {Status("VmRSS:") / 1048576.0:0} MB (anonymous {Status("RssAnon:") / 1048576.0:0}, " +
                    $"files {Status("RssFile:") / 1048576.0:0}); managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB " +
                    $"(committed {gc.TotalCommittedBytes / 1048576.0:0.0}); uploaded: meshes {scene.MeshBytes / 1048576.0:0.0} MB, merged props " +
                    $"{scene.MergedBytes / 1048576.0:0.0} MB, textures {scene.TextureBytes / 1048576.0:0.0} MB, font atlases " +
                    $"{ui.FontBytes / 1048576.0:0.0} MB, sprites {ui.SpriteBytes / 1048576.0:0.0} MB; " +
                    $"collections after loading {host.Memory.Collections}, the last {host.Memory.LastCollectionMs:0.0} ms"));
            }

            host.Detach();
            return 0;
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>A line of this process's status, in bytes (the kernel gives kB).</summary>
    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }
}
