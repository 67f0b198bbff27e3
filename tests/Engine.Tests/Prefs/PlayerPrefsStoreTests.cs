using Engine.Core;
using Engine.Prefs;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

public class PlayerPrefsStoreTests
{
    private static Log CapturingLog() => new() { Capture = true };

    private static void AssertNoProblems(Log log) =>
        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);

    [Fact]
    public void EveryOperationWorksInMemory()
    {
        var store = new PlayerPrefsStore(null, CapturingLog());

        Assert.Equal(0, store.GetInt("maxLevel"));
        Assert.Equal(-1, store.GetInt("maxLevel", -1));
        Assert.False(store.HasKey("maxLevel"));

        store.SetInt("maxLevel", 4);
        store.SetInt("stars0", 3);
        Assert.Equal(4, store.GetInt("maxLevel", -1));
        Assert.True(store.HasKey("maxLevel"));
        Assert.False(store.HasKey("MAXLEVEL"));

        store.DeleteKey("maxLevel");
        store.DeleteKey("absent");
        Assert.False(store.HasKey("maxLevel"));
        Assert.Equal(7, store.GetInt("maxLevel", 7));
        Assert.True(store.HasKey("stars0"));

        store.DeleteAll();
        Assert.False(store.HasKey("stars0"));

        store.Flush();
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void ValuesSurviveRestart()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        var first = new PlayerPrefsStore(temp.Path, log);
        first.SetInt("maxLevel", 12);
        first.SetInt("stars11", 2);
        first.SetInt("PREFS_SOUNDON", -1);
        first.SetInt("temporary", 5);
        first.DeleteKey("temporary");
        first.SetInt("extreme", int.MinValue);
        first.Flush();

        var second = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(12, second.GetInt("maxLevel"));
        Assert.Equal(2, second.GetInt("stars11"));
        Assert.Equal(-1, second.GetInt("PREFS_SOUNDON"));
        Assert.Equal(int.MinValue, second.GetInt("extreme"));
        Assert.False(second.HasKey("temporary"));
        Assert.False(second.IsDirty);
        AssertNoProblems(log);
    }

    [Fact]
    public void DeleteAllSurvivesRestart()
    {
        using var temp = new TempFolder();
        var first = new PlayerPrefsStore(temp.Path, CapturingLog());
        first.SetInt("maxLevel", 3);
        first.Flush();
        first.DeleteAll();
        first.Flush();

        var second = new PlayerPrefsStore(temp.Path, CapturingLog());

        Assert.False(second.HasKey("maxLevel"));
    }

    [Fact]
    public void UnflushedChangesAreNotOnDisk()
    {
        using var temp = new TempFolder();
        var first = new PlayerPrefsStore(temp.Path, CapturingLog());
        first.SetInt("maxLevel", 3);
        first.Flush();
        first.SetInt("maxLevel", 4);

        Assert.True(first.IsDirty);
        Assert.Equal(3, new PlayerPrefsStore(temp.Path, CapturingLog()).GetInt("maxLevel"));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        using var temp = new TempFolder();
        var store = new PlayerPrefsStore(temp.Path, CapturingLog());
        store.SetInt("maxLevel", 3);
        store.Flush();
        // If a flush wrote anything, the file would come back.
        File.Delete(store.FilePath!);

        store.SetInt("maxLevel", 3);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        store.Flush();

        Assert.False(File.Exists(store.FilePath));
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "bad JSON", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, \"ints\": { \"maxLevel\": 3,, } }" },
        { "truncated", "{\n  \"format\": \"driftpaint-player-prefs\",\n  \"version\": 1,\n  \"ints\": {\n    \"maxLevel\": 3" },
        { "empty", "" },
        { "binary", "\u0001\u0002\u00ff\u0000" },
        { "not an object", "[1, 2, 3]" },
        { "other format", "{ \"format\": \"something-else\", \"version\": 1, \"ints\": {} }" },
        { "newer version", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 2, \"ints\": {} }" },
        { "text value", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, \"ints\": { \"maxLevel\": \"3\" } }" },
        { "fraction", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, \"ints\": { \"maxLevel\": 3.5 } }" },
        { "too large", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, \"ints\": { \"maxLevel\": 4294967296 } }" },
        { "repeated key", "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, \"ints\": { \"a\": 1, \"a\": 2 } }" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsReportedKeptAsideAndStoreStartsEmpty(string what, string content)
    {
        using var temp = new TempFolder();
        string path = temp.File(PlayerPrefsStore.FileName);
        File.WriteAllText(path, content);
        Log log = CapturingLog();

        var store = new PlayerPrefsStore(temp.Path, log);

        Assert.False(store.HasKey("maxLevel"), what);
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
        string aside = Assert.Single(temp.FileNames(), n => n.StartsWith(PlayerPrefsStore.FileName + ".damaged-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(temp.File(aside)));

        // The store goes on working and its next save is sound.
        store.SetInt("maxLevel", 1);
        store.Flush();
        Log after = CapturingLog();
        Assert.Equal(1, new PlayerPrefsStore(temp.Path, after).GetInt("maxLevel"));
        AssertNoProblems(after);
    }

    [Fact]
    public void TruncatedFileFallsBackToPreviousGeneration()
    {
        using var temp = new TempFolder();
        var store = new PlayerPrefsStore(temp.Path, CapturingLog());
        store.SetInt("maxLevel", 5);
        store.Flush();
        store.SetInt("maxLevel", 6);
        store.Flush();
        byte[] bytes = File.ReadAllBytes(store.FilePath!);
        File.WriteAllBytes(store.FilePath!, bytes[..(bytes.Length / 2)]);
        Log log = CapturingLog();

        var reopened = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(5, reopened.GetInt("maxLevel"));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Error);
        // The restored generation goes back under the file's own name with the next flush.
        Assert.True(reopened.IsDirty);
        reopened.Flush();
        Log after = CapturingLog();
        Assert.Equal(5, new PlayerPrefsStore(temp.Path, after).GetInt("maxLevel"));
        AssertNoProblems(after);
    }

    [Fact]
    public void HandEditedFileIsRead()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(PlayerPrefsStore.FileName), """
            {
              // a tester's note
              "format": "driftpaint-player-prefs",
              "version": 1,
              "ints": { "maxLevel": 9, "trailCol": 2 },
              "comment": "unknown fields are ignored"
            }
            """);
        Log log = CapturingLog();

        var store = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(9, store.GetInt("maxLevel"));
        Assert.Equal(2, store.GetInt("trailCol"));
        AssertNoProblems(log);
    }

    [Fact]
    public void FailedFlushIsReportedOnceAndRetriedFromMemory()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        var store = new PlayerPrefsStore(temp.Path, log);
        store.SetInt("maxLevel", 1);
        store.Flush();
        // A folder in the place of the backup makes every save fail, much like a full disk.
        string blocker = store.FilePath! + ".bak";
        Directory.CreateDirectory(blocker);

        store.SetInt("maxLevel", 2);
        store.Flush();
        store.SetInt("stars1", 3);
        store.Flush();

        Assert.True(store.IsDirty);
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(store.FilePath!, error.Message, StringComparison.Ordinal);

        Directory.Delete(blocker);
        store.Flush();

        Assert.False(store.IsDirty);
        var reopened = new PlayerPrefsStore(temp.Path, CapturingLog());
        Assert.Equal(2, reopened.GetInt("maxLevel"));
        Assert.Equal(3, reopened.GetInt("stars1"));
    }
}
