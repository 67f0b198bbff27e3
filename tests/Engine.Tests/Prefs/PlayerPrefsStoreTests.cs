/*
 * Puts the integer preference store through its public calls and then checks what it leaves on
 * disk. Most tests follow one path: set values, flush, change or damage the files, open another
 * store over the same folder, and compare its values with the first. The captured log is the
 * second witness: a warning means a copy was bad but the state was recovered, an error means that
 * data was lost or a write failed. The files involved are the main file, its ".mirror" with the
 * same content, and a ".bak" one save behind.
 */
using System.Text;
using Engine.Core;
using Engine.Prefs;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

public class PlayerPrefsStoreTests
{
    /// <summary>
    /// Tests that reopen a store often give it a fresh log, so entries from the first store cannot
    /// satisfy or spoil the checks on the second.
    /// </summary>
    private static Log CapturingLog() => new() { Capture = true };

    /// <summary>
    /// Info entries are allowed, while a single warning or error fails the test.
    /// </summary>
    private static void AssertNoProblems(Log log) =>
        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);

    /// <summary>
    /// A null folder gives a store without files, and every call must still behave as it does with
    /// one.
    /// </summary>
    [Fact]
    public void EveryOperationWorksInMemory()
    {
        var store = new PlayerPrefsStore(null, CapturingLog());

        Assert.Equal(0, store.GetInt("maxLevel"));
        // The second argument is returned only while the key is missing; without it a missing key
        // reads as 0.
        Assert.Equal(-1, store.GetInt("maxLevel", -1));
        Assert.False(store.HasKey("maxLevel"));

        store.SetInt("maxLevel", 4);
        store.SetInt("stars0", 3);
        Assert.Equal(4, store.GetInt("maxLevel", -1));
        Assert.True(store.HasKey("maxLevel"));
        // Keys are case-sensitive, so a caller with other casing sees a missing key.
        Assert.False(store.HasKey("MAXLEVEL"));

        store.DeleteKey("maxLevel");
        // Deleting a key that was never set must pass quietly.
        store.DeleteKey("absent");
        Assert.False(store.HasKey("maxLevel"));
        // A deleted key falls back to the caller's default, 7, and not to the earlier 4.
        Assert.Equal(7, store.GetInt("maxLevel", 7));
        Assert.True(store.HasKey("stars0"));

        store.DeleteAll();
        Assert.False(store.HasKey("stars0"));

        // There is no file to write here, yet the flush must still clear the dirty flag.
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
        // Negative numbers, and int.MinValue below, show that sign and range survive the trip
        // through text.
        first.SetInt("PREFS_SOUNDON", -1);
        // Set and deleted before the first flush, so this key must leave no trace in the file.
        first.SetInt("temporary", 5);
        first.DeleteKey("temporary");
        first.SetInt("extreme", int.MinValue);
        first.Flush();

        // A new instance over the same folder stands for a restart: it knows nothing but what the
        // disk holds.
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
        // This flush puts level 3 on disk first; without it the later deletion would have nothing
        // to erase and the test would prove nothing.
        first.Flush();
        first.DeleteAll();
        first.Flush();

        var second = new PlayerPrefsStore(temp.Path, CapturingLog());

        // If the emptied state were not written, or an older copy were preferred to it, maxLevel
        // would come back as 3.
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
        // The first store already holds 4 in memory, but a reader of the folder still gets the
        // last flushed value, 3.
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

        // Setting the value a key already has, or deleting an absent key, is no change and must
        // not mark the store dirty.
        store.SetInt("maxLevel", 3);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        store.Flush();

        Assert.False(File.Exists(store.FilePath));
    }

    /// <summary>
    /// Ends after a comma inside an open object, so each use has to add the remaining fields and
    /// the closing brace.
    /// </summary>
    private const string Head = "{ \"format\": \"driftpaint-player-prefs\", \"version\": 1, ";

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each row is a label and raw bytes, since some rows cannot be expressed as valid text: 0xff
    /// never occurs in UTF-8, and 0xc3 must be followed by a continuation byte, which 0x28 is not.
    /// Other rows are well-formed JSON that breaks a rule of the format, such as 4294967296, which
    /// is 2 to the power 32 and would wrap to 0 if cut down to an int.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "bad JSON", Utf8(Head + "\"ints\": { \"maxLevel\": 3,, } }") },
        { "truncated", Utf8("{\n  \"format\": \"driftpaint-player-prefs\",\n  \"version\": 1,\n  \"ints\": {\n    \"maxLevel\": 3") },
        { "empty", [] },
        { "zeroed", new byte[120] },
        { "binary", Utf8("\u0001\u0002\u00ff\u0000") },
        { "invalid UTF-8 in a name", [.. Utf8(Head + "\"ints\": { \"max"), 0xff, .. Utf8("Level\": 3 } }")] },
        { "invalid UTF-8 in a comment", [.. Utf8(Head + "/* "), 0xc3, 0x28, .. Utf8(" */ \"ints\": {} }")] },
        { "half a surrogate pair", Utf8(Head + "\"ints\": { \"max\\ud800\": 3 } }") },
        { "not an object", Utf8("[1, 2, 3]") },
        { "other format", Utf8("{ \"format\": \"something-else\", \"version\": 1, \"ints\": {} }") },
        { "newer version", Utf8("{ \"format\": \"driftpaint-player-prefs\", \"version\": 2, \"ints\": {} }") },
        { "text value", Utf8(Head + "\"ints\": { \"maxLevel\": \"3\" } }") },
        { "fraction", Utf8(Head + "\"ints\": { \"maxLevel\": 3.5 } }") },
        { "too large", Utf8(Head + "\"ints\": { \"maxLevel\": 4294967296 } }") },
        { "repeated key", Utf8(Head + "\"ints\": { \"a\": 1, \"a\": 2 } }") },
        { "repeated field", Utf8(Head + "\"ints\": { \"a\": 1 }, \"ints\": { \"a\": 2 } }") },
        { "negative generation", Utf8(Head + "\"generation\": -1, \"ints\": {} }") },
        { "wrong checksum", Utf8(Head + "\"generation\": 3, \"ints\": { \"maxLevel\": 3 }, \"checksum\": \"0000000000000000\" }") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TheOnlyCopyDamagedIsAnErrorKeptAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        using var temp = new TempFolder();
        // Only the main file is put in place, with no mirror or backup, so the store has nothing
        // to fall back on.
        string path = temp.File(PlayerPrefsStore.FileName);
        File.WriteAllBytes(path, content);
        Log log = CapturingLog();

        var store = new PlayerPrefsStore(temp.Path, log);

        // Several rows contain a readable maxLevel before or beside the damage; a partly read file
        // must not leak it into the store. The label is shown if the check fails.
        Assert.False(store.HasKey("maxLevel"), what);
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"No sound copy of {path} remains: {path} is damaged (", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("the store starts empty.", error.Message, StringComparison.Ordinal);
        // The name goes on after "damaged-", so it is matched by its prefix, and there must be
        // just one such file.
        string aside = Assert.Single(temp.FileNames(), n => n.StartsWith(PlayerPrefsStore.FileName + ".damaged-", StringComparison.Ordinal));
        // The damaged content is kept byte for byte, so it can still be examined or rescued by
        // hand.
        Assert.Equal(content, File.ReadAllBytes(temp.File(aside)));

        // The store goes on working and its next save is sound.
        store.SetInt("maxLevel", 1);
        store.Flush();
        Log after = CapturingLog();
        Assert.Equal(1, new PlayerPrefsStore(temp.Path, after).GetInt("maxLevel"));
        AssertNoProblems(after);
    }

    /// <summary>
    /// The wording steers the test: the first word selects the damage in the switch, and an ending
    /// of "mirror" selects the mirror instead of the main file. A new row must keep to both.
    /// </summary>
    public static TheoryData<string> OneCopyDamages => new()
    {
        "truncated file", "zeroed file", "flipped digit in the file", "invalid UTF-8 in the file", "deleted file",
        "truncated mirror", "flipped digit in the mirror", "deleted mirror", "folder in place of the file",
    };

    [Theory]
    [MemberData(nameof(OneCopyDamages))]
    public void OneDamagedCopyLosesNotEvenTheLatestSave(string damage)
    {
        using var temp = new TempFolder();
        var store = new PlayerPrefsStore(temp.Path, CapturingLog());
        store.SetInt("maxLevel", 1);
        store.Flush();
        // The second save leaves level 1 in the backup, so reading 2 and stars1 later proves that
        // the surviving twin was used and not the older backup.
        store.SetInt("maxLevel", 2);
        store.SetInt("stars1", 3);
        store.Flush();
        string path = damage.EndsWith("mirror", StringComparison.Ordinal) ? store.FilePath! + ".mirror" : store.FilePath!;
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage.Split(' ')[0])
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "zeroed":
                File.WriteAllBytes(path, new byte[bytes.Length]);
                break;
            case "flipped":
                // A bit flip that keeps the JSON well formed and turns level 2 into level 3: only the checksum sees it.
                int at = Encoding.UTF8.GetString(bytes).IndexOf("\"maxLevel\": 2", StringComparison.Ordinal) + 12;
                // The digit sits 12 characters after the opening quote: 10 for the quoted name,
                // then the colon and the space. '2' is 0x32, and flipping its lowest bit gives
                // 0x33, '3'.
                bytes[at] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "invalid":
                // 0xfe cannot occur in UTF-8, so the name is no longer decodable.
                bytes[Encoding.UTF8.GetString(bytes).IndexOf("stars1", StringComparison.Ordinal)] = 0xfe;
                File.WriteAllBytes(path, bytes);
                break;
            case "folder":
                // The file has to go first, because a folder cannot be created under a name that
                // is taken.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            // Reached by both "deleted" rows.
            default:
                File.Delete(path);
                break;
        }

        Log log = CapturingLog();

        var reopened = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(2, reopened.GetInt("maxLevel"));
        Assert.Equal(3, reopened.GetInt("stars1"));
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        // The space after the path matters: without it, a message about the mirror would also
        // match the main file's path, which is its prefix.
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith(path + " ", StringComparison.Ordinal));
        // Both copies were written again at once, so a second damage cannot lose the state either.
        Assert.False(reopened.IsDirty);
        // The mirror must now carry the state alone. In the folder case this line also proves the
        // repair, since File.Delete throws on a folder.
        File.Delete(store.FilePath!);
        Log after = CapturingLog();
        Assert.Equal(2, new PlayerPrefsStore(temp.Path, after).GetInt("maxLevel"));
        Assert.DoesNotContain(after.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void BothCopiesDamagedFallBackToTheBackupOfThePreviousSave()
    {
        using var temp = new TempFolder();
        var store = new PlayerPrefsStore(temp.Path, CapturingLog());
        store.SetInt("maxLevel", 5);
        store.Flush();
        // After this second flush both current copies hold 6, and the backup holds save 1 with 5.
        store.SetInt("maxLevel", 6);
        store.Flush();
        File.WriteAllText(store.FilePath!, "damaged");
        File.WriteAllText(store.FilePath! + ".mirror", "damaged");
        Log log = CapturingLog();

        var reopened = new PlayerPrefsStore(temp.Path, log);

        // One save is lost, which is the price of the backup, but that counts as a recovery and
        // not as an error.
        Assert.Equal(5, reopened.GetInt("maxLevel"));
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        // Each of the two damaged copies gets its own warning, and both name the save that was
        // kept.
        Assert.Equal(2, log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Kept: save 1 from the backup", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFileFromBeforeMirrorsIsReadAndMirrored()
    {
        using var temp = new TempFolder();
        // What earlier versions wrote: no generation, no checksum, no mirror; the backup one save behind.
        File.WriteAllText(temp.File(PlayerPrefsStore.FileName), Head + "\"ints\": { \"maxLevel\": 4, \"stars3\": 2 } }\n");
        // The backup holds a different level, so reading 4 shows that the main file is preferred
        // even though neither has a generation to compare.
        File.WriteAllText(temp.File(PlayerPrefsStore.FileName + ".bak"), Head + "\"ints\": { \"maxLevel\": 3 } }\n");
        Log log = CapturingLog();

        var store = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(4, store.GetInt("maxLevel"));
        Assert.Equal(2, store.GetInt("stars3"));
        AssertNoProblems(log);
        // No value was set and no flush called: opening the store is enough to bring the files to
        // the current form.
        Assert.Equal(File.ReadAllBytes(store.FilePath!), File.ReadAllBytes(store.FilePath! + ".mirror"));
        Assert.Contains("\"checksum\"", File.ReadAllText(store.FilePath!), StringComparison.Ordinal);
    }

    [Fact]
    public void HandEditedFileIsRead()
    {
        using var temp = new TempFolder();
        // Has a comment, an unknown field and neither generation nor checksum; none of these may
        // cause a warning.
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
    public void AHandEditOfAWrittenFileCountsOnlyWithoutItsChecksum()
    {
        using var temp = new TempFolder();
        var store = new PlayerPrefsStore(temp.Path, CapturingLog());
        store.SetInt("maxLevel", 2);
        store.Flush();
        string path = store.FilePath!;
        // Relies on the single space the writer puts after the colon; if that changed, Replace
        // would return the text unedited.
        static string Edit(string json) => json.Replace("\"maxLevel\": 2", "\"maxLevel\": 7", StringComparison.Ordinal);

        // An edit under the old checksum looks like damage: the mirror wins.
        File.WriteAllText(path, Edit(File.ReadAllText(path)));
        // Opening this store also repairs the main file to level 2, which is why the edit is
        // applied afresh below.
        Assert.Equal(2, new PlayerPrefsStore(temp.Path, CapturingLog()).GetInt("maxLevel"));

        // Without its checksum line the file is the player's word, and the mirror follows it.
        string[] lines = Edit(File.ReadAllText(path)).Split('\n');
        // Removing the whole line leaves valid JSON, because the checksum is not the last field
        // and no comma is left dangling.
        File.WriteAllText(path, string.Join('\n', lines.Where(l => !l.Contains("checksum", StringComparison.Ordinal))));
        Log log = CapturingLog();
        Assert.Equal(7, new PlayerPrefsStore(temp.Path, log).GetInt("maxLevel"));
        AssertNoProblems(log);
        // With the main file gone, the 7 has to come from another copy, written when the store was
        // opened.
        File.Delete(path);
        Assert.Equal(7, new PlayerPrefsStore(temp.Path, CapturingLog()).GetInt("maxLevel"));
    }

    [Fact]
    public void FailedFlushIsReportedOnceAndRetriedFromMemory()
    {
        using var temp = new TempFolder();
        // The store gets a folder of its own inside the temporary one, so that it can be blocked
        // and released on its own.
        string folder = temp.File("data");
        Log log = CapturingLog();
        var store = new PlayerPrefsStore(folder, log);
        store.SetInt("maxLevel", 1);
        store.Flush();
        // From here until Unblock, flushes to this folder fail.
        TempFolder.Block(folder);

        store.SetInt("maxLevel", 2);
        store.Flush();
        store.SetInt("stars1", 3);
        store.Flush();

        // A failed flush keeps the dirty flag, so a later one tries again.
        Assert.True(store.IsDirty);
        // Two flushes failed, but only one error may appear, so a lasting fault does not flood the
        // log.
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(store.FilePath!, error.Message, StringComparison.Ordinal);

        TempFolder.Unblock(folder);
        // Nothing is set again before this call: both values changed during the failure must come
        // from memory.
        store.Flush();

        Assert.False(store.IsDirty);
        var reopened = new PlayerPrefsStore(folder, CapturingLog());
        Assert.Equal(2, reopened.GetInt("maxLevel"));
        Assert.Equal(3, reopened.GetInt("stars1"));
    }
}
