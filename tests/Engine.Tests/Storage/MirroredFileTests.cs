/*
 * Exercises MirroredFile, which keeps a save as a main file, a mirror with the same bytes and a
 * backup of the save before. Most tests let Saved write generations 4 and 5, spoil something on
 * disk, and then load. Many load through Reopen with a new log, so that only messages from the
 * load are counted. Encode and Decode supply a tiny text format whose generation number tells
 * which copy is newer. The checks cover the copy returned, needsRewrite, the log and the files
 * moved aside.
 */
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class MirroredFileTests
{
    /// <summary>
    /// Far above the 14 bytes of a copy such as "copy 5 new end", yet small enough for the
    /// oversized case to pass with little data.
    /// </summary>
    private const int MaxBytes = 1000;
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    // "copy <generation> <text> end": a cut-short, zeroed or foreign copy does not decode.
    private static StoredCopy<string> Decode(byte[] bytes)
    {
        string[] words = Encoding.UTF8.GetString(bytes).Split(' ');
        // Exactly four words are required, so the text itself must not contain a space.
        // NumberStyles.None refuses signs and blanks in the generation. The message of the
        // exception reappears in the log as "is damaged (not a copy)".
        return words.Length == 4 && words[0] == "copy" && words[3] == "end"
            && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long generation)
            ? new StoredCopy<string>(words[2], generation)
            : throw new InvalidDataException("not a copy");
    }

    private static byte[] Encode(long generation, string text) =>
        Encoding.UTF8.GetBytes($"copy {generation.ToString(CultureInfo.InvariantCulture)} {text} end");

    private static Log CapturingLog() => new() { Capture = true };

    /// <summary>
    /// Writes twice because the backup is made from the save before: the file and mirror end at
    /// generation 5 and the backup at 4. Some tests go on using the log passed in, and so rely on
    /// these writes logging nothing.
    /// </summary>
    private static MirroredFile Saved(TempFolder temp, Log log)
    {
        var file = new MirroredFile(temp.File("save.dat"), log, privateToUser: false, MaxBytes);
        file.Write(Encode(4, "old"));
        file.Write(Encode(5, "new"));
        return file;
    }

    // A new start: the file is opened afresh, reporting to the log given.
    private static MirroredFile Reopen(TempFolder temp, Log log) =>
        new(temp.File("save.dat"), log, privateToUser: false, MaxBytes);

    /// <summary>
    /// The text given here ends the error that is logged when no sound copy is left.
    /// </summary>
    private static StoredCopy<string>? Load(MirroredFile file, out bool needsRewrite) =>
        file.Load(Decode, "it starts empty", out needsRewrite);

    /// <summary>
    /// The marker must follow the name directly, so asking for "save.dat" does not count copies of
    /// "save.dat.mirror".
    /// </summary>
    private static string[] Aside(TempFolder temp, string name) =>
        temp.FileNames().Where(n => n.StartsWith(name + AtomicFile.DamagedMarker, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ASaveLeavesTwoEqualCopiesAndThePreviousStateAsBackup()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        MirroredFile file = Saved(temp, log);

        Assert.Equal(["save.dat", "save.dat.bak", "save.dat.mirror"], temp.FileNames());
        Assert.Equal(Encode(5, "new"), File.ReadAllBytes(file.Path));
        Assert.Equal(Encode(5, "new"), File.ReadAllBytes(file.MirrorPath));
        Assert.Equal(Encode(4, "old"), File.ReadAllBytes(file.BackupPath));

        Assert.Equal(new StoredCopy<string>("new", 5), Load(file, out bool needsRewrite));
        // Two equal, sound copies leave nothing to repair, so no rewrite is asked for.
        Assert.False(needsRewrite);
        Assert.Empty(log.Captured);
    }

    public static TheoryData<string, string> OneCopyDamaged()
    {
        // Eight kinds of damage, each done to the file and to the mirror, give 16 cases.
        string[] damages = ["truncated", "zeroed", "garbage", "missing", "oversized", "folder", "link out of the folder", "named pipe"];
        var data = new TheoryData<string, string>();
        foreach (string which in (string[])["file", "mirror"])
        {
            foreach (string damage in damages)
            {
                data.Add(which, damage);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OneCopyDamaged))]
    public async Task OneDamagedCopyLosesNothing(string which, string damage)
    {
        using var temp = new TempFolder();
        // Holds the target of the link in a folder of its own, so that it never appears among the
        // save's files.
        using var outside = new TempFolder();
        MirroredFile file = Saved(temp, CapturingLog());
        string path = which == "file" ? file.Path : file.MirrorPath;
        if (!Damage(path, damage, outside))
        {
            return;
        }

        Log log = CapturingLog();
        // Runs on another thread because a named pipe could block the read. Tuple elements are
        // evaluated from left to right, so rewrite is set by Load before it is read.
        var load = Task.Run(() => (Copy: Load(Reopen(temp, log), out bool rewrite), Rewrite: rewrite));
        Assert.True(await Task.WhenAny(load, Task.Delay(HangGuard)) == load, "loading waited on what is in a copy's place");
        (StoredCopy<string>? copy, bool needsRewrite) = await load;

        Assert.Equal(new StoredCopy<string>("new", 5), copy);
        Assert.True(needsRewrite);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        // Exactly one warning, about the damaged copy. Entries at Info level would be tolerated
        // here.
        LogEntry warning = Assert.Single(log.Captured, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(path + " ", warning.Message, StringComparison.Ordinal);
        // The log puts "the mirror" before the mirror's path but names the main file by its path
        // alone.
        string other = which == "file" ? "the mirror " + file.MirrorPath : file.Path;
        Assert.Contains("Kept: save 5 from " + other, warning.Message, StringComparison.Ordinal);
        // A missing copy leaves nothing to move aside; every other kind of damage must leave
        // exactly one item.
        if (damage != "missing")
        {
            string aside = Assert.Single(Aside(temp, Path.GetFileName(path)));
            Assert.Contains("moved aside as " + temp.File(aside), warning.Message, StringComparison.Ordinal);
        }

        if (damage == "link out of the folder")
        {
            // The target still has its bytes, so moving the link aside did not touch what it
            // points at. Had the link been followed, generation 99 would have beaten 5.
            Assert.Equal(Encode(99, "foreign"), File.ReadAllBytes(outside.File("sound")));
        }

        // Whatever was in the way is out of it: the next save writes both copies again, and they load cleanly.
        file.Write(Encode(6, "newer"));
        Log after = CapturingLog();
        Assert.Equal(new StoredCopy<string>("newer", 6), Load(Reopen(temp, after), out bool rewriteAfter));
        Assert.False(rewriteAfter);
        Assert.Empty(after.Captured);
    }

    // Puts the damage in place; false when this machine cannot make it (no mkfifo).
    private static bool Damage(string path, string damage, TempFolder outside)
    {
        // Read before anything is changed, while the path still holds a sound copy; several cases
        // build on these bytes.
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                // Of the 14 bytes in "copy 5 new end" the first 7 remain, "copy 5 ", which split
                // into three words and not four.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                return true;
            case "zeroed":
                // Keeps the length, so a check of the size alone would not notice the damage.
                File.WriteAllBytes(path, new byte[bytes.Length]);
                return true;
            case "garbage":
                File.WriteAllText(path, "PK\u0003\u0004 not a copy at all");
                return true;
            case "missing":
                File.Delete(path);
                return true;
            case "oversized":
                // A sound copy followed by 1000 zero bytes makes 1014, just over MaxBytes.
                File.WriteAllBytes(path, [.. bytes, .. new byte[MaxBytes]]);
                return true;
            case "folder":
                File.Delete(path);
                // The inner folder makes this one non-empty, so a plain Directory.Delete could not
                // clear it away.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return true;
            case "link out of the folder" when OperatingSystem.IsWindows():
                return false;
            case "link out of the folder":
                // It points at a sound copy of a newer save: following it would be reading someone else's file.
                string target = outside.File("sound");
                File.WriteAllBytes(target, Encode(99, "foreign"));
                File.Delete(path);
                File.CreateSymbolicLink(path, target);
                return true;
            case "named pipe":
                // Asked before the copy is deleted, so a case that cannot be made leaves the files
                // as they were.
                if (!BoundedFileTests.MakeFifo.IsAvailable)
                {
                    return false;
                }

                // mkfifo refuses a name that already exists, so the copy has to go first.
                File.Delete(path);
                BoundedFileTests.MakeFifo.At(path);
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    [Fact]
    public void ASaveCutShortBetweenTheCopiesKeepsTheNewerQuietly()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        MirroredFile file = Saved(temp, log);
        // What a kill after the file's rename and before the mirror's leaves behind.
        File.WriteAllBytes(file.Path, Encode(6, "newest"));

        // The file is now at generation 6, the mirror at 5 and the backup at 4; the highest sound
        // generation wins.
        Assert.Equal(new StoredCopy<string>("newest", 6), Load(Reopen(temp, log), out bool needsRewrite));

        Assert.True(needsRewrite);
        LogEntry line = Assert.Single(log.Captured);
        // Both copies decode and one is merely behind, so this is logged as Info and not as a
        // warning.
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("a save was cut short", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FilesFromBeforeMirrorsAreReadAndGetTheirMirror()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("save.dat"), Encode(0, "legacy"));
        File.WriteAllBytes(temp.File("save.dat.bak"), Encode(0, "older"));
        Log log = CapturingLog();
        var file = new MirroredFile(temp.File("save.dat"), log, privateToUser: false, MaxBytes);

        // Both files carry generation 0, so the number cannot decide between them; the main file
        // has to be preferred to the backup.
        Assert.Equal(new StoredCopy<string>("legacy", 0), Load(file, out bool needsRewrite));

        Assert.True(needsRewrite);
        // The mirror is missing here too, but with a generation 0 save that must not raise a
        // warning, unlike the "missing" case above, where the save is at generation 5.
        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void BothNewestCopiesDamagedFallBackToTheBackup()
    {
        using var temp = new TempFolder();
        MirroredFile file = Saved(temp, CapturingLog());
        File.WriteAllText(file.Path, "damaged");
        File.Delete(file.MirrorPath);
        Log log = CapturingLog();

        // With one copy damaged and the other gone, the load steps back one save, from generation
        // 5 to 4.
        Assert.Equal(new StoredCopy<string>("old", 4), Load(Reopen(temp, log), out bool needsRewrite));

        Assert.True(needsRewrite);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        Assert.All(log.Captured, e => Assert.Contains("Kept: save 4 from the backup " + file.BackupPath, e.Message, StringComparison.Ordinal));
        // Assert.All also passes on an empty list, so the count is checked separately: two
        // messages for the two lost copies.
        Assert.Equal(2, log.Captured.Count);
    }

    [Fact]
    public void EveryCopyDamagedIsOneErrorNamingEachAndKeepsThemAside()
    {
        using var temp = new TempFolder();
        MirroredFile file = Saved(temp, CapturingLog());
        File.WriteAllText(file.Path, "damaged 1");
        File.WriteAllText(file.MirrorPath, "damaged 2");
        // Without this the backup would still be sound and the load would fall back to it.
        File.Delete(file.BackupPath);
        Log log = CapturingLog();

        Assert.Null(Load(Reopen(temp, log), out bool needsRewrite));

        // No copy was recovered, so there is nothing to write back.
        Assert.False(needsRewrite);
        LogEntry error = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"No sound copy of {file.Path} remains: {file.Path} is damaged (not a copy) (moved aside as ", error.Message, StringComparison.Ordinal);
        Assert.Contains($"{file.MirrorPath} is damaged (not a copy)", error.Message, StringComparison.Ordinal);
        Assert.Contains($"{file.BackupPath} is missing", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("; it starts empty.", error.Message, StringComparison.Ordinal);
        // Both damaged files must survive under new names, so that their content can still be
        // looked at.
        Assert.Single(Aside(temp, "save.dat"));
        Assert.Single(Aside(temp, "save.dat.mirror"));
    }

    [Fact]
    public void NothingOnDiskIsAFreshStartWithNothingToReport()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        // Even the folder does not exist. Load returns null as it does when all copies are lost,
        // but here without an error, since nothing was damaged.
        var file = new MirroredFile(Path.Combine(temp.Path, "not-yet", "save.dat"), log, privateToUser: false, MaxBytes);

        Assert.Null(Load(file, out bool needsRewrite));

        Assert.False(needsRewrite);
        Assert.Empty(log.Captured);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("mirror")]
    [InlineData("backup")]
    public void AFolderAppearingInACopysPlaceDoesNotStopTheNextSave(string which)
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();
        MirroredFile file = Saved(temp, log);
        string path = which switch { "file" => file.Path, "mirror" => file.MirrorPath, _ => file.BackupPath };
        File.Delete(path);
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        // Saves without loading first, so Write itself has to clear the folder out of the way.
        file.Write(Encode(6, "newer"));

        LogEntry warning = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith(path + " is a folder, not a file; moved aside as ", warning.Message, StringComparison.Ordinal);
        string aside = Assert.Single(Aside(temp, Path.GetFileName(path)));
        // The folder was moved with its content, not deleted.
        Assert.True(Directory.Exists(Path.Combine(temp.File(aside), "inside")));
        Assert.Equal(Encode(6, "newer"), File.ReadAllBytes(file.Path));
        Assert.Equal(Encode(6, "newer"), File.ReadAllBytes(file.MirrorPath));
    }

    [Fact]
    public void LoadingRemovesTempFilesOfKilledSavesOfBothCopies()
    {
        using var temp = new TempFolder();
        MirroredFile file = Saved(temp, CapturingLog());
        // A temp file carries the name of its copy, then ".tmp-" and 16 hex digits. One is left
        // for the file and one for the mirror, since a save can be killed while writing either.
        File.WriteAllText(file.Path + ".tmp-0123456789abcdef", "half written");
        File.WriteAllText(file.MirrorPath + ".tmp-0123456789abcdef", "half written");
        File.WriteAllText(temp.File("other.dat.tmp-0123456789abcdef"), "someone else's");

        Load(file, out _);

        // The temp file of "other.dat" stays, because loading may clear up only after its own
        // copies.
        Assert.Equal(["other.dat.tmp-0123456789abcdef", "save.dat", "save.dat.bak", "save.dat.mirror"], temp.FileNames());
    }

    [Fact]
    public void PrivateCopiesAreTheUsersAlone()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        var file = new MirroredFile(temp.File("secret"), CapturingLog(), privateToUser: true, MaxBytes);
        file.Write(Encode(1, "a"));
        // The backup appears only with the second write, and its mode is checked as well.
        file.Write(Encode(2, "b"));

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(file.Path));
        Assert.Equal(userOnly, File.GetUnixFileMode(file.MirrorPath));
        Assert.Equal(userOnly, File.GetUnixFileMode(file.BackupPath));
    }
}
