/*
 * Fills both preference stores round after round until the time is up, resuming one past the
 * counter found in the plain store. A round sets the keys, then the counters, then flushes both
 * stores, and only then prints its "flushed" line, so a printed round was flushed in both.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Prefs;

namespace PrefsKillWriter;

/// <summary>Both stores written as fast as they go, every key of a round holding the round's number.</summary>
internal static class StoreWriter
{
    public const int KeyCount = 40;

    public static int Run(string folder, double maxSeconds)
    {
        var log = new Log();
        log.AddSink(ChildLog.ProblemsToStandardError);

        var plain = new PlayerPrefsStore(folder, log);
        var obscured = new ObscuredPrefsStore(folder, log);
        int start = plain.GetInt("counter");
        Console.WriteLine($"ready {start}");

        var clock = Stopwatch.StartNew();
        for (int round = start + 1; clock.Elapsed.TotalSeconds < maxSeconds; round++)
        {
            for (int k = 0; k < KeyCount; k++)
            {
                plain.SetInt("key" + k, round);
                obscured.SetInt("key" + k, round);
                obscured.SetString("text" + k, "round " + round);
            }

            plain.SetInt("counter", round);
            obscured.SetInt("counter", round);
            plain.Flush();
            obscured.Flush();
            // A store still dirty after Flush did not get written, so the run ends with exit code
            // 1 before claiming the round.
            if (plain.IsDirty || obscured.IsDirty)
            {
                return 1;
            }

            Console.WriteLine($"flushed {round}");
        }

        return 0;
    }
}
