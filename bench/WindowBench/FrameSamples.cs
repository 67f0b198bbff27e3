using System.Globalization;

namespace WindowBench;

/// <summary>
/// Frame times of one kind of frame, in milliseconds, and their median and 99th percentile; beside them the CPU
/// time the frame took on the main thread and on every other thread of the process (the renderer's pixel threads).
/// </summary>
internal sealed class FrameSamples(string label)
{
    private readonly List<double> _ms = new();
    private readonly List<double> _mainCpu = new();
    private readonly List<double> _otherCpu = new();
    private long _allocatedBytes;
    private int _allocatingFrames;

    public string Label { get; } = label;

    public int Count => _ms.Count;

    public long AllocatedBytes => _allocatedBytes;

    /// <summary>
    /// One frame's wall time with the CPU time of the main thread and of the other threads in it, and the bytes the
    /// main thread allocated.
    /// </summary>
    public void Add(double milliseconds, double mainCpuMs, double otherCpuMs, long allocatedBytes)
    {
        _allocatedBytes += allocatedBytes;
        _allocatingFrames += allocatedBytes > 0 ? 1 : 0;
        _ms.Add(milliseconds);
        _mainCpu.Add(mainCpuMs);
        _otherCpu.Add(otherCpuMs);
    }

    public double Median => Percentile(_ms, 0.5);

    public double P99 => Percentile(_ms, 0.99);

    public double Percentile(double q) => Percentile(_ms, q);

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public static string Row(FrameSamples samples, FrameSamples empty, string note) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "  {0,-22} median {1,6:0.000} ms  p99 {2,6:0.000} ms   ratio to empty: median {3,5:0.00}x  p99 {4,5:0.00}x" +
            "   cpu: main {5,5:0.00} ms, other threads {6,5:0.00} ms   allocated {7} B in {8} frames  ({9} frames{10})",
            samples.Label,
            samples.Median,
            samples.P99,
            samples.Median / empty.Median,
            samples.P99 / empty.P99,
            Percentile(samples._mainCpu, 0.5),
            Percentile(samples._otherCpu, 0.5),
            samples._allocatedBytes,
            samples._allocatingFrames,
            samples.Count,
            note.Length > 0 ? "; " + note : string.Empty);
}
