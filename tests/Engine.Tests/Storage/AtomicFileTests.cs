/*
 * Exercises AtomicFile on real files: WriteAllBytes replaces a file, with or without a ".bak" of
 * the previous content, and KeepAside moves a damaged file to a new name beside it. Each test
 * works in its own TempFolder. Several compare the whole folder listing as well as the contents,
 * because a forgotten temp file shows up only there.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class AtomicFileTests
{
    private static Log CapturingLog() => new() { Capture = true };

    [Fact]
    public void WriteReplacesContentAndKeepsPreviousGenerationAsBackup()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");

        AtomicFile.WriteAllBytes(path, "sound:one"u8);
        AtomicFile.WriteAllBytes(path, "sound:two"u8);
        // The third write shows that the backup itself is replaced: the file holds "three", the
        // backup "two", and "one" is gone.
        AtomicFile.WriteAllBytes(path, "sound:three"u8);

        Assert.Equal("sound:three", File.ReadAllText(path));
        Assert.Equal("sound:two", File.ReadAllText(path + ".bak"));
        Assert.Equal(["save.dat", "save.dat.bak"], temp.FileNames());
    }

    [Fact]
    public void WriteWithoutBackupReplacesTheFileAndLeavesNothingBeside()
    {
        using var temp = new TempFolder();
        string path = temp.File("level.json");

        AtomicFile.WriteAllBytes(path, "one"u8, privateToUser: false, keepBackup: false);
        // The second write is the one that matters, since the first has no earlier content that
        // could be backed up.
        AtomicFile.WriteAllBytes(path, "two"u8, privateToUser: false, keepBackup: false);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["level.json"], temp.FileNames());
    }

    [Fact]
    public void WriteCreatesMissingFolder()
    {
        using var temp = new TempFolder();
        // Two folder levels are missing, so creating just the last one would not be enough.
        string path = Path.Combine(temp.Path, "a", "b", "save.dat");

        AtomicFile.WriteAllBytes(path, "sound:x"u8);

        Assert.Equal("sound:x", File.ReadAllText(path));
    }

    [Fact]
    public void FailedWriteLeavesOldFileAndNoTempFile()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        AtomicFile.WriteAllBytes(path, "sound:old"u8);
        // A folder where the backup must go makes the final step fail after the temp file was written.
        Directory.CreateDirectory(path + ".bak");

        // ThrowsAny also accepts types derived from IOException, where Assert.Throws would demand
        // that exact type.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "sound:new"u8));

        Assert.Equal("sound:old", File.ReadAllText(path));
        // The "save.dat.bak" listed here is the folder made above, so any extra name would be a
        // temp file left by the failed write.
        Assert.Equal(["save.dat", "save.dat.bak"], temp.FileNames());
    }

    [Fact]
    public void PrivateFileAndItsBackupAreUserOnly()
    {
        // File.GetUnixFileMode is not supported on Windows and would throw there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        string path = temp.File("secret");

        AtomicFile.WriteAllBytes(path, "sound:1"u8, privateToUser: true);
        // The backup comes into being only with this second write, so a single write would leave
        // its mode unchecked.
        AtomicFile.WriteAllBytes(path, "sound:2"u8, privateToUser: true);

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(path));
        Assert.Equal(userOnly, File.GetUnixFileMode(path + ".bak"));
    }

    [Fact]
    public void KeepAsideNeverOverwritesAnEarlierDamagedCopy()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        Log log = CapturingLog();

        File.WriteAllText(path, "first");
        string? first = AtomicFile.KeepAside(path, log);
        // Puts a new file at the same path. Both KeepAside calls normally fall within one second,
        // so a name built from a stamp in whole seconds needs something more to stay unique.
        File.WriteAllText(path, "second");
        string? second = AtomicFile.KeepAside(path, log);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }

    [Fact]
    public void KeepAsideKeepsOnlyTheNewestDamagedCopiesOfThatFile()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        Log log = CapturingLog();

        // Copies set aside over the years, three of them in one second (numbered in turn: -10 is the latest), none of
        // them from now.
        string[] older =
        [
            "save.dat.damaged-20190301T101500Z",
            "save.dat.damaged-20230704T000000Z-3",
            "save.dat.damaged-20230704T000000Z-9",
            "save.dat.damaged-20230704T000000Z-10",
            "save.dat.damaged-20210101T120000Z",
        ];
        foreach (string name in older)
        {
            // Each copy holds its own name as content, so a survivor can be traced back to the
            // name it was made with.
            File.WriteAllText(temp.File(name), name);
        }

        // Not this method's copies, or not this file's: they stay whatever their age.
        Directory.CreateDirectory(temp.File("save.dat.damaged-20000101T000000Z-3"));
        File.WriteAllText(temp.File("save.dat.damaged-notes.txt"), "mine");
        File.WriteAllText(temp.File("other.dat.damaged-20000101T000000Z"), "other");

        File.WriteAllText(path, "broken");
        string? aside = AtomicFile.KeepAside(path, log);

        Assert.NotNull(aside);
        Assert.Equal("broken", File.ReadAllText(aside));
        // The prefix up to "2" leaves out the notes file, and File.Exists leaves out the folder
        // dated 2000. Six files could match, the five older ones and the new one, before the
        // surplus is removed.
        string[] damagedFiles = temp.FileNames()
            .Where(n => n.StartsWith("save.dat.damaged-2", StringComparison.Ordinal) && File.Exists(temp.File(n)))
            .ToArray();
        Assert.Equal(AtomicFile.DamagedCopiesKept, damagedFiles.Length);
        Assert.Contains(Path.GetFileName(aside), damagedFiles);
        // Compared as text, "-10" sorts before "-3" and would be dropped first, so its survival
        // shows that the suffix is ordered as a number. Together with "-9" and the new copy that
        // makes three survivors, so DamagedCopiesKept cannot go below 3 without breaking this
        // test.
        Assert.Contains("save.dat.damaged-20230704T000000Z-10", damagedFiles);
        Assert.Contains("save.dat.damaged-20230704T000000Z-9", damagedFiles);
        Assert.True(Directory.Exists(temp.File("save.dat.damaged-20000101T000000Z-3")));
        Assert.True(File.Exists(temp.File("save.dat.damaged-notes.txt")));
        Assert.True(File.Exists(temp.File("other.dat.damaged-20000101T000000Z")));
        Assert.Empty(log.Captured);
    }
}
