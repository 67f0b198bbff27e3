using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// Frame-time figures for a run: count, median, 99th percentile, mean and worst frame.
/// </summary>
/// <remarks>
/// Samples go into a fixed histogram of 10 µs bins up to 250 ms instead of a growing list, so recording a frame
/// never allocates however long the game runs. Percentiles are therefore exact to 10 µs; a frame longer than
/// the histogram counts in its last bin, and the worst frame is kept exactly.
/// </remarks>
public sealed class FrameStats
{
    public const double BinMilliseconds = 0.01;
    public const double RangeMilliseconds = 250.0;

    private readonly int[] _bins = new int[(int)(RangeMilliseconds / BinMilliseconds)];
    private double _totalMilliseconds;

    public int Count { get; private set; }

    public double MaxMilliseconds { get; private set; }

    public double MinMilliseconds { get; private set; }

    public double MeanMilliseconds => Count == 0 ? 0 : _totalMilliseconds / Count;

    public double MedianMilliseconds => Percentile(0.5);

    public double P99Milliseconds => Percentile(0.99);

    public void Add(TimeSpan frameTime) => AddMilliseconds(frameTime.TotalMilliseconds);

    public void AddMilliseconds(double milliseconds)
    {
        if (double.IsNaN(milliseconds) || milliseconds < 0)
        {
            milliseconds = 0;
        }

        int bin = (int)(milliseconds / BinMilliseconds);
        _bins[Math.Min(bin, _bins.Length - 1)]++;
        MinMilliseconds = Count == 0 ? milliseconds : Math.Min(MinMilliseconds, milliseconds);
        MaxMilliseconds = Math.Max(MaxMilliseconds, milliseconds);
        _totalMilliseconds += milliseconds;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(_bins);
        _totalMilliseconds = 0;
        Count = 0;
        MaxMilliseconds = 0;
        MinMilliseconds = 0;
    }

    /// <summary>
    /// The frame time that <paramref name="fraction"/> of the frames did not exceed (nearest rank), as the
    /// middle of its 10 µs bin, kept within the fastest and the slowest frame seen. 0 when nothing was recorded.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
        {
            return 0;
        }

        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                if (i == _bins.Length - 1)
                {
                    return MaxMilliseconds; // the overflow bin: only the worst frame is known exactly
                }

                double middle = (i + 0.5) * BinMilliseconds;
                return Math.Clamp(middle, MinMilliseconds, MaxMilliseconds);
            }
        }

        return MaxMilliseconds;
    }

    /// <summary>
    /// The one-line summary printed on exit: "frames 600, median 0.050 ms, p99 0.210 ms, mean 0.0613 ms, max ...,
    /// total 36.780 ms". The mean has a tenth of a microsecond more and the sum of all frame times ends it: a headless
    /// frame lasts a few microseconds, and these are the figures two runs are compared by.
    /// </summary>
    public string Summary() => string.Format(
        CultureInfo.InvariantCulture,
        "frames {0}, median {1:0.000} ms, p99 {2:0.000} ms, mean {3:0.0000} ms, max {4:0.000} ms, total {5:0.000} ms",
        Count,
        MedianMilliseconds,
        P99Milliseconds,
        MeanMilliseconds,
        MaxMilliseconds,
        _totalMilliseconds);
}
