/*
 * Feeds known frame times to FrameStats and checks the figures it reports. Percentiles are
 * compared within 0.01 ms because they are read from histogram bins, while the mean, minimum and
 * maximum are held to tighter limits. Samples add up over the life of an instance, so each test
 * makes its own.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void MedianAndP99FollowNearestRankToTheBin()
    {
        var stats = new FrameStats();
        // 1..100 ms in a shuffled order: the median is the 50th frame, the p99 the 99th.
        for (int i = 0; i < 100; i++)
        {
            // Since 37 and 100 share no factor, the remainders take each value from 0 to 99 once:
            // i = 0 gives 1 ms, i = 1 gives 38, i = 3 gives 12. The sum is 5050, hence the mean of
            // 50.5.
            stats.AddMilliseconds(((i * 37) % 100) + 1);
        }

        Assert.Equal(100, stats.Count);
        Assert.Equal(50.0, stats.MedianMilliseconds, 0.01);
        Assert.Equal(99.0, stats.P99Milliseconds, 0.01);
        Assert.Equal(50.5, stats.MeanMilliseconds, 1e-9);
        Assert.Equal(1.0, stats.MinMilliseconds);
        Assert.Equal(100.0, stats.MaxMilliseconds);
    }

    [Fact]
    public void OneSlowFrameShowsInP99AndMaxButNotTheMedian()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 99; i++)
        {
            stats.AddMilliseconds(2.0);
        }

        stats.AddMilliseconds(40.0);
        Assert.Equal(2.0, stats.MedianMilliseconds, 0.01);
        // The nearest rank for 0.99 of 100 frames is the 99th, which is still a 2 ms frame; the 40
        // ms one sits at rank 100.
        Assert.Equal(2.0, stats.P99Milliseconds, 0.01);
        Assert.Equal(40.0, stats.Percentile(1.0), 0.01);
        Assert.Equal(40.0, stats.MaxMilliseconds);
    }

    [Fact]
    public void FramesLongerThanTheHistogramAreReportedAsTheWorstFrameNeverLess()
    {
        var stats = new FrameStats();
        stats.AddMilliseconds(1.0);
        stats.AddMilliseconds(900.0);
        stats.AddMilliseconds(1200.0);

        // Past 250 ms only the worst frame is known exactly; a hitch must never read as fast.
        Assert.Equal(1200.0, stats.MedianMilliseconds, 1e-9);
        Assert.Equal(1200.0, stats.P99Milliseconds, 1e-9);
        // Rank 0.3 * 3 = 0.9 rounds up to the first frame, which lies within the histogram and so
        // keeps its own value.
        Assert.Equal(1.0, stats.Percentile(0.3), 0.01);
    }

    [Fact]
    public void NothingRecordedGivesZerosAndBadSamplesCountAsZero()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.MedianMilliseconds);
        Assert.Equal(0, stats.P99Milliseconds);
        Assert.Equal(0, stats.MeanMilliseconds);

        // Bad samples still count as frames, each of 0 ms, so Count rises to 2.
        stats.AddMilliseconds(double.NaN);
        stats.AddMilliseconds(-3);
        Assert.Equal(2, stats.Count);
        Assert.Equal(0, stats.MaxMilliseconds);
        Assert.Equal(0, stats.MedianMilliseconds);
    }

    [Fact]
    public void SummaryIsOneLineWithFramesMedianAndP99()
    {
        var stats = new FrameStats();
        stats.AddMilliseconds(1.234);
        stats.AddMilliseconds(1.234);
        Assert.Equal("frames 2, median 1.234 ms, p99 1.234 ms, mean 1.2340 ms, max 1.234 ms, total 2.468 ms", stats.Summary());
    }
}
