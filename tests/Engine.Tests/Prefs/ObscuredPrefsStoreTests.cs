/*
 * Exercises ObscuredPrefsStore from typed reads in memory to recovery from damaged files. Most
 * tests follow one path: fill a store and flush it, change the files behind its back, then
 * construct a second store on the same folder, which stands for a restart and does its loading and
 * repairs in the constructor. The outcome is judged by the values read back, the log levels and
 * the files left in the folder. A warning means a problem that cost no readable save, while an
 * error means that data was lost or could not be written.
 */
using System.Text;
using Engine.Core;
using Engine.Prefs;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

public class ObscuredPrefsStoreTests
{
    /// <summary>
    /// With Capture on, the entries can be read from Captured. Tests that damage files take a new
    /// log for the reopening, so entries from the setup cannot satisfy or break its checks.
    /// </summary>
    private static Log CapturingLog() => new() { Capture = true };

    /// <summary>
    /// Warnings count as problems too: only Info entries may be present.
    /// </summary>
    private static void AssertNoProblems(Log log) =>
        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);

    /// <summary>
    /// Only an Error that names the path will do; a Warning about the same file does not satisfy
    /// this.
    /// </summary>
    private static void AssertReported(Log log, string path) =>
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

    /// <summary>
    /// The suffix must follow the name directly, so asking for the main file does not count its
    /// mirror: "x.mirror.damaged-1" does not start with "x.damaged-".
    /// </summary>
    private static string[] DamagedCopies(TempFolder temp, string name) =>
        temp.FileNames().Where(n => n.StartsWith(name + ".damaged-", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Covers the four value types, with non-ASCII text in the last entry. AssertFilled expects
    /// exactly these values, so the two must change together.
    /// </summary>
    private static void Fill(ObscuredPrefsStore store)
    {
        store.SetInt("PREFS_Coins", 250);
        store.SetBool("SKIN_Red_UNLOCKED", true);
        store.SetInt("PREFS_SKINSelectedSkin", 2);
        store.SetFloat("YARN_VARIABLE_$speed", 3.25f);
        store.SetString("YARN_VARIABLE_TYPE_$speed", "Number");
        store.SetString("YARN_VARIABLE_$name", "Żaneta ✓");
    }

    private static void AssertFilled(ObscuredPrefsStore store)
    {
        Assert.Equal(250, store.GetInt("PREFS_Coins"));
        Assert.True(store.GetBool("SKIN_Red_UNLOCKED"));
        Assert.Equal(2, store.GetInt("PREFS_SKINSelectedSkin"));
        Assert.Equal(3.25f, store.GetFloat("YARN_VARIABLE_$speed"));
        Assert.Equal("Number", store.GetString("YARN_VARIABLE_TYPE_$speed"));
        Assert.Equal("Żaneta ✓", store.GetString("YARN_VARIABLE_$name"));
    }

    /// <summary>
    /// The single flush makes this save 1. A test that needs a backup of an earlier save has to
    /// change something and flush again.
    /// </summary>
    private static ObscuredPrefsStore WrittenStore(TempFolder temp)
    {
        var store = new ObscuredPrefsStore(temp.Path, CapturingLog());
        Fill(store);
        store.Flush();
        return store;
    }

    [Fact]
    public void EveryOperationAndTypeWorksInMemory()
    {
        // With a null folder the store works from memory alone, so this test needs no files.
        var store = new ObscuredPrefsStore(null, CapturingLog());

        // While a key is absent the caller's fallback comes back, or the type's own default:
        // false, 0, 0 or the empty string.
        Assert.False(store.GetBool("b"));
        Assert.True(store.GetBool("b", true));
        Assert.Equal(0, store.GetInt("i"));
        Assert.Equal(-4, store.GetInt("i", -4));
        Assert.Equal(0f, store.GetFloat("f"));
        Assert.Equal(1.5f, store.GetFloat("f", 1.5f));
        Assert.Equal("", store.GetString("s"));
        Assert.Equal("x", store.GetString("s", "x"));

        Fill(store);
        AssertFilled(store);
        Assert.True(store.HasKey("PREFS_Coins"));

        store.SetBool("SKIN_Red_UNLOCKED", false);
        // The fallback is the opposite of the stored value, so a stored false cannot be mistaken
        // for a missing key.
        Assert.False(store.GetBool("SKIN_Red_UNLOCKED", true));
        // A null string is stored as an empty one. The key then exists, which is why the fallback
        // is not used on the next line.
        store.SetString("empty", null!);
        Assert.Equal("", store.GetString("empty", "fallback"));

        store.DeleteKey("PREFS_Coins");
        Assert.False(store.HasKey("PREFS_Coins"));
        Assert.Equal(9, store.GetInt("PREFS_Coins", 9));
        Assert.True(store.HasKey("SKIN_Red_UNLOCKED"));

        store.DeleteAll();
        Assert.False(store.HasKey("SKIN_Red_UNLOCKED"));
        Assert.False(store.HasKey("YARN_VARIABLE_$name"));
    }

    [Fact]
    public void ReadingWithAnotherTypeGivesTheFallback()
    {
        var store = new ObscuredPrefsStore(null, CapturingLog());
        store.SetInt("int", 1);
        store.SetBool("bool", true);
        store.SetFloat("float", 1f);
        store.SetString("text", "1");

        // The fallbacks are chosen to differ from what a conversion would give: int 1 would become
        // true, and the stored true, 1f and "1" would become 1. Getting false or -1 shows that the
        // stored type must match exactly.
        Assert.Equal("none", store.GetString("int", "none"));
        Assert.False(store.GetBool("int"));
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal(-1, store.GetInt("bool", -1));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal(-1, store.GetInt("text", -1));
        // A read with the wrong type must not remove the entry.
        Assert.True(store.HasKey("int"));

        // Setting another type replaces the value.
        store.SetString("int", "now text");
        Assert.Equal(-1, store.GetInt("int", -1));
        Assert.Equal("now text", store.GetString("int"));
    }

    [Fact]
    public void ValuesSurviveRestart()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        var first = new ObscuredPrefsStore(temp.Path, log);
        Fill(first);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        // NaN and negative zero break ordinary comparison: NaN is not equal to itself, and -0f ==
        // 0f is true. That is why they are checked below with IsNaN and IsNegative, which would
        // notice a lost sign.
        first.SetFloat("nan", float.NaN);
        first.SetFloat("negativeZero", -0f);
        first.Flush();

        var second = new ObscuredPrefsStore(temp.Path, log);

        AssertFilled(second);
        Assert.False(second.HasKey("gone"));
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        Assert.True(float.IsNegative(second.GetFloat("negativeZero")));
        // Loading values must not count as changing them, or each start would lead to a needless
        // write.
        Assert.False(second.IsDirty);
        // Both stores share this log, so the first write and the reopening are both covered.
        AssertNoProblems(log);
    }

    [Fact]
    public void DeleteAllSurvivesRestart()
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore first = WrittenStore(temp);
        // The empty state has to be written like any other change; otherwise the restart would
        // read the six old values again.
        first.DeleteAll();
        first.Flush();

        var second = new ObscuredPrefsStore(temp.Path, CapturingLog());

        Assert.False(second.HasKey("PREFS_Coins"));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore store = WrittenStore(temp);
        File.Delete(store.FilePath!);

        Fill(store);
        store.SetFloat("nan", float.NaN);
        store.Flush();
        // With the file gone, a later write shows itself by bringing it back.
        File.Delete(store.FilePath!);
        // Setting the same NaN again must count as no change. A comparison with == would find NaN
        // different from itself, mark the store dirty and make the flush recreate the file.
        store.SetFloat("nan", float.NaN);
        Assert.False(store.IsDirty);
        store.Flush();

        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void KeysAndValuesAreUnreadableOnDisk()
    {
        using var temp = new TempFolder();
        var store = new ObscuredPrefsStore(temp.Path, CapturingLog());
        Fill(store);
        store.SetString("plainSecret", "hunter2hunter2");
        store.Flush();

        byte[] file = File.ReadAllBytes(store.FilePath!);
        string[] secrets = ["PREFS_Coins", "SKIN_Red", "YARN_VARIABLE", "Number", "hunter2hunter2"];
        foreach (string secret in secrets)
        {
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
            // UTF-16 is searched as well, because it puts a zero byte after each ASCII character
            // and the UTF-8 search would miss such text.
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
        }
    }

    [Fact]
    public void EveryWriteUsesAFreshNonce()
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore store = WrittenStore(temp);
        byte[] first = File.ReadAllBytes(store.FilePath!);

        // Going to 251 and back to 250 gives two real changes, and so two writes, yet ends with
        // the content of the first file. Setting 250 straight away would change nothing.
        store.SetInt("PREFS_Coins", 251);
        store.Flush();
        store.SetInt("PREFS_Coins", 250);
        store.Flush();
        byte[] second = File.ReadAllBytes(store.FilePath!);

        // Equal content gives equal length, so the tails compared below line up byte for byte.
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
        // Same content under a reused nonce would give the same ciphertext.
        Assert.NotEqual(first[^40..], second[^40..]);
    }

    [Fact]
    public void KeyIsPerInstallationAndPrivate()
    {
        using var one = new TempFolder();
        using var two = new TempFolder();
        WrittenStore(one);
        WrittenStore(two);

        byte[] keyOne = File.ReadAllBytes(one.File(ObscuredPrefsStore.KeyFileName));
        byte[] keyTwo = File.ReadAllBytes(two.File(ObscuredPrefsStore.KeyFileName));
        // Equal keys would let one installation open a store file copied from another.
        Assert.NotEqual(keyOne, keyTwo);
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read or write the key. Windows has no such modes, and
            // GetUnixFileMode throws there.
            Assert.Equal(
                UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(one.File(ObscuredPrefsStore.KeyFileName)));
        }
    }

    [Fact]
    public void KeyFileReadableByOthersIsTightened()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        WrittenStore(temp);
        string keyPath = temp.File(ObscuredPrefsStore.KeyFileName);
        // This is mode 644, which lets the group and everyone else read the key.
        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Log log = CapturingLog();

        // Constructing the store is enough to tighten the mode, and the key is still accepted, so
        // the values remain readable.
        AssertFilled(new ObscuredPrefsStore(temp.Path, log));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(keyPath, StringComparison.Ordinal));
    }

    /// <summary>
    /// These names select the cases in Tamper, which throws on a name it does not know, so a new
    /// row needs a case there.
    /// </summary>
    public static TheoryData<string> Tampering => new()
    {
        "flip first byte",
        "flip version byte",
        "flip generation byte",
        "flip nonce byte",
        "flip tag byte",
        "flip first ciphertext byte",
        "flip middle byte",
        "flip last byte",
        "truncate to nothing",
        "truncate to header",
        "truncate by one byte",
        "truncate by half",
        "append a byte",
        "swap two records' bytes",
        "copy one value onto another",
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void TamperedCopiesAreNeverOpened(string tampering)
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore written = WrittenStore(temp);
        string path = written.FilePath!;
        byte[] file = File.ReadAllBytes(path);
        byte[] tampered = Tamper(file, tampering);
        // Guards against a tampering that happens to leave the bytes as they were, which would
        // make the rest of the test meaningless.
        Assert.NotEqual(file, tampered);

        // One copy tampered with: the other has everything.
        File.WriteAllBytes(path, tampered);
        Log log = CapturingLog();
        // This opening must also put a sound file back at the path, because the second half reads
        // that file and tampers with it again. Were the flipped bytes still there, a second flip
        // would undo the first and the store would open.
        AssertFilled(new ObscuredPrefsStore(temp.Path, log));
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith(path + " is damaged", StringComparison.Ordinal));
        string aside = Assert.Single(DamagedCopies(temp, ObscuredPrefsStore.FileName));
        // The copy set aside holds the damaged bytes unchanged, not a repaired version.
        Assert.Equal(tampered, File.ReadAllBytes(temp.File(aside)));

        // Every copy tampered with: nothing is opened, and the store starts empty.
        File.WriteAllBytes(path, Tamper(File.ReadAllBytes(path), tampering));
        File.WriteAllBytes(path + ".mirror", Tamper(File.ReadAllBytes(path + ".mirror"), tampering));
        // A backup would be an untouched save for the store to fall back on, so it has to go.
        // File.Delete does not mind if there is none.
        File.Delete(path + ".bak");
        Log lost = CapturingLog();
        var store = new ObscuredPrefsStore(temp.Path, lost);
        Assert.False(store.HasKey("PREFS_Coins"), tampering);
        AssertReported(lost, path);

        // After a total loss the store must still be usable: a new value is saved, and the next
        // start reads it without reporting the old damage again.
        store.SetInt("PREFS_Coins", 1);
        store.Flush();
        Log after = CapturingLog();
        Assert.Equal(1, new ObscuredPrefsStore(temp.Path, after).GetInt("PREFS_Coins"));
        AssertNoProblems(after);
    }

    // Header: magic 0..3, version 4, generation 5..12, nonce 13..24, tag 25..40, ciphertext from 41.
    private static byte[] Tamper(byte[] file, string tampering)
    {
        // Works on a copy, so the caller can still compare the result with the untouched bytes.
        byte[] copy = (byte[])file.Clone();
        // 4 magic + 1 version + 8 generation + 12 nonce + 16 tag bytes = 41.
        const int cipherStart = 41;
        switch (tampering)
        {
            case "flip first byte": copy[0] ^= 0x01; return copy;
            case "flip version byte": copy[4] ^= 0x01; return copy;
            // This is the lowest byte of the generation, which is stored unencrypted: save 1
            // becomes save 0, still a plausible number, and the change must be noticed all the
            // same.
            case "flip generation byte": copy[5] ^= 0x01; return copy;
            case "flip nonce byte": copy[18] ^= 0x80; return copy;
            case "flip tag byte": copy[30] ^= 0x10; return copy;
            case "flip first ciphertext byte": copy[cipherStart] ^= 0x01; return copy;
            // In a 200-byte file this is byte 100, well inside the ciphertext.
            case "flip middle byte": copy[copy.Length / 2] ^= 0x40; return copy;
            case "flip last byte": copy[^1] ^= 0x01; return copy;
            case "truncate to nothing": return [];
            // Keeps a complete header with no ciphertext after it.
            case "truncate to header": return copy[..cipherStart];
            case "truncate by one byte": return copy[..^1];
            case "truncate by half": return copy[..(copy.Length / 2)];
            case "append a byte": return [.. copy, 0];
            case "swap two records' bytes":
                {
                    // The positions are fixed, not taken from real record borders. In a 200-byte
                    // file, bytes 45 to 52 trade places with 188 to 195. The ranges stay apart as
                    // long as the file has at least 65 bytes.
                    int a = cipherStart + 4, b = copy.Length - 12;
                    for (int i = 0; i < 8; i++)
                    {
                        (copy[a + i], copy[b + i]) = (copy[b + i], copy[a + i]);
                    }

                    return copy;
                }

            case "copy one value onto another":
                // Writes the last 8 bytes over bytes 49 to 56, leaving the length and the header
                // as they were.
                Array.Copy(copy, copy.Length - 8, copy, cipherStart + 8, 8);
                return copy;
            default:
                throw new ArgumentOutOfRangeException(nameof(tampering), tampering, null);
        }
    }

    [Fact]
    public void ValueFromAnotherKeyDoesNotRead()
    {
        // Two one-record files that differ only in the key name: a player who copies the bytes of the cheap
        // key's file over the valuable key's file must get nothing, because the name is sealed with the value.
        using var temp = new TempFolder();
        var store = new ObscuredPrefsStore(temp.Path, CapturingLog());
        // This becomes save 1, which the next flush turns into the backup. The recovery at the end
        // depends on it.
        store.SetInt("PREFS_CoinA", 999_999);
        store.Flush();
        byte[] richFile = File.ReadAllBytes(store.FilePath!);
        store.DeleteAll();
        store.SetInt("PREFS_CoinB", 1);
        store.Flush();
        byte[] poorFile = File.ReadAllBytes(store.FilePath!);
        // Both key names have 11 characters and both values are ints, so the files match in length
        // and the tail of one falls on the same place in the other.
        Assert.Equal(richFile.Length, poorFile.Length);

        // Graft the rich file's sealed value bytes (the record's tail) onto the poor file.
        byte[] grafted = (byte[])poorFile.Clone();
        Array.Copy(richFile, richFile.Length - 5, grafted, grafted.Length - 5, 5);
        File.WriteAllBytes(store.FilePath!, grafted);
        // The mirror gets the same graft; left intact, it would simply restore save 2.
        File.WriteAllBytes(store.FilePath! + ".mirror", grafted);
        Log log = CapturingLog();

        var reopened = new ObscuredPrefsStore(temp.Path, log);

        Assert.NotEqual(999_999, reopened.GetInt("PREFS_CoinB"));
        // A Warning, not an Error, because the backup still supplies a save.
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith(store.FilePath! + " is damaged (cannot be decrypted", StringComparison.Ordinal));
        // The previous generation (the rich file, under the other key) is what comes back, not a mix.
        Assert.Equal(999_999, reopened.GetInt("PREFS_CoinA"));
        Assert.False(reopened.HasKey("PREFS_CoinB"));
    }

    [Fact]
    public void ATamperedFileLosesNotEvenTheLatestSave()
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore store = WrittenStore(temp);
        store.SetInt("PREFS_Coins", 9000);
        store.Flush();
        byte[] file = File.ReadAllBytes(store.FilePath!);
        // The third byte from the end lies in the ciphertext, so decryption has to fail for this
        // copy.
        file[^3] ^= 0x04;
        File.WriteAllBytes(store.FilePath!, file);
        Log log = CapturingLog();

        var reopened = new ObscuredPrefsStore(temp.Path, log);

        // The backup holds 250 from save 1, so 9000 can only come from the mirror of save 2. The
        // newer sound copy must win over the older one.
        Assert.Equal(9000, reopened.GetInt("PREFS_Coins"));
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("Kept: save 2 from the mirror", StringComparison.Ordinal));
        Assert.Single(DamagedCopies(temp, ObscuredPrefsStore.FileName));
    }

    [Fact]
    public void FileFromAnotherInstallationIsUnreadable()
    {
        using var mine = new TempFolder();
        using var theirs = new TempFolder();
        // Opening creates this folder's own key, while the flush of an unchanged store writes no
        // store file. File.Copy below relies on that, since it throws if the target exists.
        new ObscuredPrefsStore(mine.Path, CapturingLog()).Flush();
        ObscuredPrefsStore their = WrittenStore(theirs);
        File.Copy(their.FilePath!, mine.File(ObscuredPrefsStore.FileName));
        Log log = CapturingLog();

        var store = new ObscuredPrefsStore(mine.Path, log);

        Assert.False(store.HasKey("PREFS_Coins"));
        // There is no mirror or backup here to fall back on, so the failure is an Error.
        AssertReported(log, mine.File(ObscuredPrefsStore.FileName));
        Assert.Single(DamagedCopies(mine, ObscuredPrefsStore.FileName));
    }

    /// <summary>
    /// "flipped" has no case of its own in LoseKey and is handled by its default branch, as any
    /// unknown name would be.
    /// </summary>
    public static TheoryData<string> KeyLosses => new() { "missing", "truncated", "flipped", "folder" };

    private static void LoseKey(string keyPath, string loss)
    {
        byte[] key = File.ReadAllBytes(keyPath);
        // The file is removed first in every case, because CreateDirectory throws when a file of
        // that name exists.
        File.Delete(keyPath);
        switch (loss)
        {
            case "missing":
                break;
            case "truncated":
                File.WriteAllBytes(keyPath, key[..10]);
                break;
            case "folder":
                // A folder under the key's name can be neither read as a file nor overwritten like
                // one, so the store has to move it out of the way.
                Directory.CreateDirectory(keyPath);
                break;
            default:
                key[12] ^= 0x01;
                File.WriteAllBytes(keyPath, key);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(KeyLosses))]
    public void OneLostKeyCopyLosesNothing(string loss)
    {
        foreach (string copy in (string[])[ObscuredPrefsStore.KeyFileName, ObscuredPrefsStore.KeyFileName + ".mirror"])
        {
            // A new folder for each round keeps the damage to the main key apart from the damage
            // to the mirror.
            using var temp = new TempFolder();
            WrittenStore(temp);
            string keyPath = temp.File(copy);
            byte[] key = File.ReadAllBytes(keyPath);
            LoseKey(keyPath, loss);
            Log log = CapturingLog();

            AssertFilled(new ObscuredPrefsStore(temp.Path, log));

            Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
            // The space after the path matters: the main key's path is also the start of the
            // mirror's path, and without it a warning about the mirror would pass for one about
            // the main key.
            Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith(keyPath + " ", StringComparison.Ordinal));
            // The lost copy is back, so the next damage costs nothing either.
            Assert.Equal(key, File.ReadAllBytes(keyPath));
        }
    }

    [Theory]
    [MemberData(nameof(KeyLosses))]
    public void EveryKeyCopyLostMakesTheStoreUnreadableButKeepsItAside(string loss)
    {
        using var temp = new TempFolder();
        ObscuredPrefsStore written = WrittenStore(temp);
        // The second save is what leaves a backup behind, and the checks below expect that file to
        // be set aside too.
        written.SetInt("PREFS_Coins", 300);
        written.Flush();
        string keyPath = temp.File(ObscuredPrefsStore.KeyFileName);
        byte[] oldKey = File.ReadAllBytes(keyPath);
        LoseKey(keyPath, loss);
        // Both copies must go, since one sound copy is enough to restore the other.
        LoseKey(keyPath + ".mirror", loss);
        Log log = CapturingLog();

        var store = new ObscuredPrefsStore(temp.Path, log);

        Assert.False(store.HasKey("PREFS_Coins"));
        AssertReported(log, written.FilePath!);
        // Every copy of the store is kept aside, never overwritten, and a new key is made.
        Assert.Single(DamagedCopies(temp, ObscuredPrefsStore.FileName));
        Assert.Single(DamagedCopies(temp, ObscuredPrefsStore.FileName + ".mirror"));
        Assert.Single(DamagedCopies(temp, ObscuredPrefsStore.FileName + ".bak"));
        // The unreadable store was moved, not copied, and opening did not write an empty one in
        // its place.
        Assert.False(File.Exists(written.FilePath));
        // After the "folder" loss this read also shows that a real key file has taken the folder's
        // place.
        Assert.NotEqual(oldKey, File.ReadAllBytes(keyPath));

        store.SetInt("PREFS_Coins", 5);
        store.Flush();
        Log after = CapturingLog();
        Assert.Equal(5, new ObscuredPrefsStore(temp.Path, after).GetInt("PREFS_Coins"));
        AssertNoProblems(after);
    }

    [Fact]
    public void FreshInstallReportsNothing()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();

        var store = new ObscuredPrefsStore(temp.Path, log);

        Assert.False(store.HasKey("PREFS_Coins"));
        // Creating the key does not make the store dirty, so a first run without changes has
        // nothing to flush.
        Assert.False(store.IsDirty);
        AssertNoProblems(log);
        // The key is written on opening, before any value is set.
        Assert.True(File.Exists(temp.File(ObscuredPrefsStore.KeyFileName)));
    }

    [Fact]
    public void FailedFlushIsReportedOnceAndRetriedFromMemory()
    {
        using var temp = new TempFolder();
        // A folder inside the temporary one, so that blocking it leaves the outer folder alone.
        string folder = temp.File("data");
        Log log = CapturingLog();
        ObscuredPrefsStore store = new(folder, log);
        Fill(store);
        store.Flush();
        TempFolder.Block(folder);

        store.SetInt("PREFS_Coins", 1000);
        store.Flush();
        // A second failure in a row must not add another error, or a flush repeated at each
        // frame's end would flood the log.
        store.Flush();

        // The change stays pending after the failures, which is what lets the later flush write it
        // from memory.
        Assert.True(store.IsDirty);
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(store.FilePath!, error.Message, StringComparison.Ordinal);

        TempFolder.Unblock(folder);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(1000, new ObscuredPrefsStore(folder, CapturingLog()).GetInt("PREFS_Coins"));
    }

    [Fact]
    public void KeyThatCouldNotBeSavedIsSavedBeforeTheStore()
    {
        using var temp = new TempFolder();
        string folder = temp.File("data");
        Directory.CreateDirectory(folder);
        // The new key cannot be saved at start-up.
        TempFolder.Block(folder);
        string keyPath = Path.Combine(folder, ObscuredPrefsStore.KeyFileName);
        Log log = CapturingLog();
        var store = new ObscuredPrefsStore(folder, log);
        store.SetInt("PREFS_Coins", 70);
        // The store file must not be written ahead of its key: sealed with a key that exists only
        // in memory, it could not be opened after a restart.
        store.Flush();

        Assert.True(store.IsDirty);
        // One error covers both the failed save at start-up and the failed flush, and it names the
        // key file as the cause.
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(keyPath, error.Message, StringComparison.Ordinal);

        TempFolder.Unblock(folder);
        store.Flush();

        Assert.False(store.IsDirty);
        // The new store has to read the key from disk, so getting 70 shows that the key was saved
        // and matches the one that sealed the file.
        Assert.Equal(70, new ObscuredPrefsStore(folder, CapturingLog()).GetInt("PREFS_Coins"));
    }

    [Fact]
    public void A_change_left_for_the_next_write_waits_for_one_and_goes_with_it_or_with_the_runs_last_flush()
    {
        using var temp = new TempFolder();
        var store = WrittenStore(temp);
        // Opens a second store on the folder, so it tells what is on disk, while GetInt on the
        // first store tells what is in memory.
        int Reopened(string key) => new ObscuredPrefsStore(temp.Path, CapturingLog()).GetInt(key);

        store.SetIntWithNextSave("PREFS_Coins", 251);
        store.Flush(); // a frame's end
        Assert.Equal(251, store.GetInt("PREFS_Coins"));
        // The waiting change is already visible in memory, but an ordinary flush leaves it off the
        // disk, where 250 remains.
        Assert.True(store.HasWaitingChanges);
        Assert.Equal(250, Reopened("PREFS_Coins"));

        // The next ordinary change writes the waiting one with it.
        store.SetInt("PREFS_SKINSelectedSkin", 3);
        store.Flush();
        Assert.False(store.HasWaitingChanges);
        Assert.Equal(251, Reopened("PREFS_Coins"));
        Assert.Equal(3, Reopened("PREFS_SKINSelectedSkin"));

        // With nothing else to write, the run's last flush takes it.
        store.SetIntWithNextSave("PREFS_Coins", 252);
        store.Flush();
        Assert.Equal(251, Reopened("PREFS_Coins"));
        // Only this argument makes a waiting change reason enough to write.
        store.Flush(includeWaiting: true);
        Assert.Equal(252, Reopened("PREFS_Coins"));
        Assert.False(store.HasWaitingChanges);

        // A wipe leaves nothing waiting to bring a file back.
        store.SetIntWithNextSave("PREFS_Coins", 253);
        store.Wipe();
        store.Flush(includeWaiting: true);
        // The prefix also matches the mirror, the backup and copies set aside, so none of them may
        // be left or come back.
        Assert.DoesNotContain(temp.FileNames(), n => n.StartsWith(ObscuredPrefsStore.FileName, StringComparison.Ordinal));
    }
}
