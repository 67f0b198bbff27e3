using System.Diagnostics;

namespace Bench;

/// <summary>What one benchmark measured: time per operation over several rounds, and bytes allocated per operation.</summary>
public sealed record Measurement(string Name, long Operations, double MedianMicroseconds, double MinMicroseconds, double MaxMicroseconds, double BytesPerOperation)
{
    private const int Rounds = 21;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan RoundTime = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Warms the operation up (the JIT's tiers settle), sizes a round to about 25 ms, then times 21 rounds.
    /// Allocation is counted on this thread over all measured rounds.
    /// </summary>
    public static Measurement Run(BenchCase bench)
    {
        Action op = bench.Setup();

        long warmOps = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmupTime || warmOps < 200)
        {
            op();
            warmOps++;
        }

        double secondsPerOp = warm.Elapsed.TotalSeconds / warmOps;
        int perRound = (int)Math.Clamp(RoundTime.TotalSeconds / Math.Max(secondsPerOp, 1e-9), 10, 1_000_000);

        var perOp = new double[Rounds];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++)
            {
                op();
            }

            perOp[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / perRound;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(perOp);
        long ops = (long)perRound * Rounds;
        return new Measurement(bench.Name, ops, perOp[Rounds / 2], perOp[0], perOp[^1], (double)bytes / ops);
    }
}
