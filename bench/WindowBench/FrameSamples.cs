using System.Globalization;

namespace WindowBench;

/// <summary>Frame times of one kind of frame, in milliseconds, and their median and 99th percentile.</summary>
internal sealed class FrameSamples(string label)
{
    private readonly List<double> _ms = new();

    public string Label { get; } = label;

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public double Percentile(double q)
    {
        if (_ms.Count == 0)
        {
            return double.NaN;
        }

        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public static string Row(FrameSamples samples, FrameSamples empty, string note) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "  {0,-22} median {1,6:0.000} ms  p99 {2,6:0.000} ms   ratio to empty: median {3,5:0.00}x  p99 {4,5:0.00}x  ({5} frames{6})",
            samples.Label,
            samples.Median,
            samples.P99,
            samples.Median / empty.Median,
            samples.P99 / empty.P99,
            samples.Count,
            note.Length > 0 ? "; " + note : string.Empty);
}
