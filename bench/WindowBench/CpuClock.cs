using System.Runtime.InteropServices;

namespace WindowBench;

/// <summary>
/// CPU time of the calling thread and of the whole process, in milliseconds. On the software renderer a frame's
/// wall time mixes the main thread (the game, the driver's vertex work and triangle setup) with the renderer's
/// pixel threads and with whatever else the machine runs; the two clocks tell them apart.
/// </summary>
internal static partial class CpuClock
{
    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuTime = 3;  // CLOCK_THREAD_CPUTIME_ID

    public static double ThreadMs() => Read(ThreadCpuTime);

    public static double ProcessMs() => Read(ProcessCpuTime);

    private static double Read(int clock) =>
        ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds * 1e-6 : double.NaN;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
