using Engine.Core;
using Engine.Prefs;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

/// <summary>
/// The stores load inside the world's constructor; what they find must reach the sinks a host attached to its
/// log before it made the world, the error tally among them.
/// </summary>
public class StoreLoadReportTests
{
    [Fact]
    public void RecoveriesAndLossesReachTheHostsSinksAndTally()
    {
        using var temp = new TempFolder();
        var first = new World(new WorldOptions { DataDir = temp.Path });
        first.PlayerPrefs.SetInt("maxLevel", 2);
        first.ObscuredPrefs.SetInt("PREFS_Coins", 40);
        first.Step(1 / 60f);
        File.WriteAllText(temp.File(PlayerPrefsStore.FileName), "damaged");
        File.WriteAllText(temp.File(ObscuredPrefsStore.FileName), "damaged");
        File.WriteAllText(temp.File(ObscuredPrefsStore.FileName + ".mirror"), "damaged");

        var log = new Log();
        var seen = new List<LogEntry>();
        var tally = new ErrorTally();
        log.AddSink(seen.Add);
        log.AddSink(tally.Count);
        var world = new World(new WorldOptions { DataDir = temp.Path, Log = log });

        Assert.Same(log, world.Log);
        Assert.Equal(2, world.PlayerPrefs.GetInt("maxLevel"));
        Assert.Equal(0, world.ObscuredPrefs.GetInt("PREFS_Coins"));
        LogEntry warning = Assert.Single(seen, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(temp.File(PlayerPrefsStore.FileName) + " is damaged", warning.Message, StringComparison.Ordinal);
        Assert.Equal(1, tally.Errors);
        Assert.StartsWith("No sound copy of " + temp.File(ObscuredPrefsStore.FileName), tally.First, StringComparison.Ordinal);
    }
}
