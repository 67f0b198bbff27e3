using System.Globalization;
using Engine.Core;
using Engine.Prefs;
using Engine.Storage;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

/// <summary>
/// A child process writes both stores in a tight loop and is killed at random moments; after every kill the
/// stores must open cleanly at the last state the child reported as saved, or the one after it.
/// </summary>
public class KilledWriterTests
{
    private const int Kills = 8;
    private const int KeyCount = 40;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void KillAtAnyMomentLeavesOldOrNewState()
    {
        using var temp = new TempFolder();
        var random = new Random(5417);
        int saved = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var writer = ChildRun.Start("write", temp.Path, 30);
            int ready = -1;
            try
            {
                Assert.True(writer.WaitUntilReady(StartTimeout), "the child did not start: " + writer.Errors);
                ready = int.Parse(writer.ReadyState!, CultureInfo.InvariantCulture);
                Assert.True(ready >= saved, $"kill {kill}: the child found {ready}, but {saved} was saved before");
                Thread.Sleep(random.Next(20, 200));
            }
            finally
            {
                writer.Kill();
            }

            Assert.Equal("", writer.Errors);
            Assert.False(writer.ExitedBeforeKill, $"kill {kill}: the child stopped by itself");
            // Only rounds the child reported are known to be on disk in both stores. The newest round that can be
            // on disk is one past the newest the child knew of: the last it reported, or the one it found at start
            // (a run killed after saving a round but before reporting it leaves that round behind).
            saved = Math.Max(saved, writer.LastSaved is { } flushed ? int.Parse(flushed, CultureInfo.InvariantCulture) : -1);
            int newest = Math.Max(saved, ready) + 1;
            CheckStores(temp, saved, newest, kill);
        }

        Assert.True(saved > 0, "the child never saved a round; the test proved nothing");
    }

    // Opens both stores as the game would and checks each holds one whole round, no older than the last
    // round reported saved and no newer than a round the child could have begun.
    private static void CheckStores(TempFolder temp, int saved, int newest, int kill)
    {
        var log = new Log { Capture = true };
        var plain = new PlayerPrefsStore(temp.Path, log);
        var obscured = new ObscuredPrefsStore(temp.Path, log);

        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);
        Assert.DoesNotContain(temp.FileNames(), n => n.Contains(AtomicFile.DamagedMarker, StringComparison.Ordinal));
        Assert.DoesNotContain(temp.FileNames(), n => n.Contains(".tmp-", StringComparison.Ordinal));

        int plainRound = plain.GetInt("counter");
        int obscuredRound = obscured.GetInt("counter");
        Assert.InRange(plainRound, saved, newest);
        Assert.InRange(obscuredRound, saved, newest);
        for (int k = 0; k < KeyCount; k++)
        {
            Assert.True(plainRound == plain.GetInt("key" + k, -1), $"kill {kill}: plain key{k} is not from round {plainRound}");
            Assert.True(obscuredRound == obscured.GetInt("key" + k, -1), $"kill {kill}: obscured key{k} is not from round {obscuredRound}");
            if (obscuredRound > 0)
            {
                Assert.Equal("round " + obscuredRound, obscured.GetString("text" + k));
            }
        }
    }
}
