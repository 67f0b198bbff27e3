using System.Diagnostics;
using System.Globalization;
using Desktop.Rendering;
using Raylib_cs;

namespace WindowBench;

/// <summary>
/// The figure of the window's frame: in one window, blocks of empty frames (clear and present) take turns with
/// blocks of each level's frames mid-drive, so that whatever the machine does meanwhile touches every kind alike.
/// Each frame is timed from its start to the end of its present; the first frames of a block (a change of world)
/// are left out.
/// </summary>
internal static class InterleavedFrames
{
    private const int Rounds = 12;
    private const int BlockFrames = 40;
    private const int SkippedPerBlock = 3;

    /// <summary>Measures the sessions' frames and empty ones in turns and prints them; returns each session's median ratio to an empty frame and its bytes.</summary>
    public static (double Ratio, long Bytes)[] Run(IReadOnlyList<LevelSession> sessions, TextWriter output, string title)
    {
        var empty = new FrameSamples("empty window");
        var perLevel = new FrameSamples[sessions.Count];
        for (int i = 0; i < sessions.Count; i++)
        {
            perLevel[i] = new FrameSamples(sessions[i].Label);
        }

        for (int round = 0; round < Rounds; round++)
        {
            EmptyBlock(empty);
            for (int i = 0; i < sessions.Count; i++)
            {
                GameBlock(sessions[i], perLevel[i]);
            }
        }

        output.WriteLine(title);
        output.WriteLine(FrameSamples.Row(empty, empty, string.Empty));
        for (int i = 0; i < sessions.Count; i++)
        {
            string note = sessions[i].Describe() + (sessions[i].Ended ? "; the level ended while measured" : string.Empty);
            output.WriteLine(FrameSamples.Row(perLevel[i], empty, note));
        }

        // What a frame hands the driver, counted in one more frame after the timed ones (counting costs a little).
        output.WriteLine("  what one frame after them submits:");
        for (int i = 0; i < sessions.Count; i++)
        {
            output.WriteLine("   " + sessions[i].Label.Trim());
            output.WriteLine(CountedFrame(sessions[i]).Describe("     "));
        }

        output.Flush();
        var figures = new (double Ratio, long Bytes)[sessions.Count];
        for (int i = 0; i < sessions.Count; i++)
        {
            figures[i] = (perLevel[i].Median / empty.Median, perLevel[i].AllocatedBytes);
        }

        return figures;
    }

    private static void EmptyBlock(FrameSamples samples)
    {
        var clear = new Color(34, 40, 52, 255);
        for (int f = 0; f < BlockFrames; f++)
        {
            var start = Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            if (f >= SkippedPerBlock)
            {
                Stop(start, samples);
            }
        }
    }

    private static void GameBlock(LevelSession session, FrameSamples samples)
    {
        var host = session.Host;
        host.Attach(session.Driver);
        string? failure = null;
        for (int f = 0; f < BlockFrames; f++)
        {
            var start = Start();
            host.Frame(session.Driver, ref failure);
            if (f >= SkippedPerBlock)
            {
                Stop(start, samples);
            }
        }

        host.Detach();
    }

    private static DrawCounts CountedFrame(LevelSession session)
    {
        var counts = new DrawCounts();
        var host = session.Host;
        host.Attach(session.Driver);
        host.Counts = counts;
        string? failure = null;
        host.Frame(session.Driver, ref failure);
        host.Counts = null;
        host.Detach();
        return counts;
    }

    private static (long Wall, double Thread, double Process, long Bytes) Start() =>
        (Stopwatch.GetTimestamp(), CpuClock.ThreadMs(), CpuClock.ProcessMs(), GC.GetAllocatedBytesForCurrentThread());

    // The renderer's threads may still be finishing the frame's pixels when the present returns (no vsync here);
    // their CPU time then lands in the next frame's sample, which evens out over a block.
    private static void Stop((long Wall, double Thread, double Process, long Bytes) start, FrameSamples samples)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        double wall = Stopwatch.GetElapsedTime(start.Wall).TotalMilliseconds;
        double thread = CpuClock.ThreadMs() - start.Thread;
        double process = CpuClock.ProcessMs() - start.Process;
        samples.Add(wall, thread, process - thread, bytes);
    }

    public static string Ms(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
