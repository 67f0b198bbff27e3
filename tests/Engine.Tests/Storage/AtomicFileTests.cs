using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class AtomicFileTests
{
    private static readonly Func<byte[], string> ParseSound = bytes =>
    {
        string text = Encoding.UTF8.GetString(bytes);
        return text.StartsWith("sound:", StringComparison.Ordinal)
            ? text
            : throw new InvalidDataException("no sound marker");
    };

    private static Log CapturingLog() => new() { Capture = true };

    private static int Count(Log log, LogLevel level) => log.Captured.Count(e => e.Level == level);

    [Fact]
    public void WriteReplacesContentAndKeepsPreviousGenerationAsBackup()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");

        AtomicFile.WriteAllBytes(path, "sound:one"u8);
        AtomicFile.WriteAllBytes(path, "sound:two"u8);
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
        AtomicFile.WriteAllBytes(path, "two"u8, privateToUser: false, keepBackup: false);

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["level.json"], temp.FileNames());
    }

    [Fact]
    public void WriteCreatesMissingFolder()
    {
        using var temp = new TempFolder();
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

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "sound:new"u8));

        Assert.Equal("sound:old", File.ReadAllText(path));
        Assert.Equal(["save.dat", "save.dat.bak"], temp.FileNames());
    }

    [Fact]
    public void PrivateFileAndItsBackupAreUserOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        string path = temp.File("secret");

        AtomicFile.WriteAllBytes(path, "sound:1"u8, privateToUser: true);
        AtomicFile.WriteAllBytes(path, "sound:2"u8, privateToUser: true);

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(path));
        Assert.Equal(userOnly, File.GetUnixFileMode(path + ".bak"));
    }

    [Fact]
    public void ReadReturnsFileWhenSound()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        AtomicFile.WriteAllBytes(path, "sound:old"u8);
        AtomicFile.WriteAllBytes(path, "sound:new"u8);
        Log log = CapturingLog();

        string? value = AtomicFile.ReadNewestSound(path, ParseSound, log, out bool fromBackup);

        Assert.Equal("sound:new", value);
        Assert.False(fromBackup);
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void MissingFileReadsAsNullWithoutReport()
    {
        using var temp = new TempFolder();
        Log log = CapturingLog();

        Assert.Null(AtomicFile.ReadNewestSound(temp.File("none"), ParseSound, log, out _));
        Assert.Null(AtomicFile.ReadNewestSound(Path.Combine(temp.Path, "no-folder", "none"), ParseSound, log, out _));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void DamagedFileFallsBackToBackupAndIsKeptAside()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        AtomicFile.WriteAllBytes(path, "sound:old"u8);
        AtomicFile.WriteAllBytes(path, "sound:new"u8);
        File.WriteAllText(path, "garbage");
        Log log = CapturingLog();

        string? value = AtomicFile.ReadNewestSound(path, ParseSound, log, out bool fromBackup);

        Assert.Equal("sound:old", value);
        Assert.True(fromBackup);
        Assert.False(File.Exists(path));
        string aside = Assert.Single(temp.FileNames(), n => n.StartsWith("save.dat.damaged-", StringComparison.Ordinal));
        Assert.Equal("garbage", File.ReadAllText(temp.File(aside)));
        LogEntry error = Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("no sound marker", error.Message, StringComparison.Ordinal);
        Assert.Equal(1, Count(log, LogLevel.Warning));
    }

    [Fact]
    public void BothGenerationsDamagedReadsAsNullAndKeepsBothAside()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        File.WriteAllText(path, "garbage 1");
        File.WriteAllText(path + ".bak", "garbage 2");
        Log log = CapturingLog();

        Assert.Null(AtomicFile.ReadNewestSound(path, ParseSound, log, out _));

        string[] names = temp.FileNames();
        Assert.Equal(2, names.Length);
        Assert.Contains(names, n => n.StartsWith("save.dat.damaged-", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("save.dat.bak.damaged-", StringComparison.Ordinal));
        Assert.Equal(3, Count(log, LogLevel.Error));
    }

    [Fact]
    public void MissingFileWithSoundBackupIsRestored()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        File.WriteAllText(path + ".bak", "sound:kept");
        Log log = CapturingLog();

        string? value = AtomicFile.ReadNewestSound(path, ParseSound, log, out bool fromBackup);

        Assert.Equal("sound:kept", value);
        Assert.True(fromBackup);
        Assert.Equal(1, Count(log, LogLevel.Warning));
        Assert.Equal(0, Count(log, LogLevel.Error));
    }

    [Fact]
    public void OversizedFileCountsAsDamaged()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        File.WriteAllText(path, "sound:" + new string('x', 100));
        Log log = CapturingLog();

        Assert.Null(AtomicFile.ReadNewestSound(path, ParseSound, log, out _, maxBytes: 50));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("more than the 50", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadRemovesTempFilesLeftByKilledWrites()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        AtomicFile.WriteAllBytes(path, "sound:x"u8);
        File.WriteAllText(path + ".tmp-0123456789abcdef", "half written");
        File.WriteAllText(temp.File("other.dat.tmp-0123456789abcdef"), "someone else's");

        AtomicFile.ReadNewestSound(path, ParseSound, CapturingLog(), out _);

        Assert.Equal(["other.dat.tmp-0123456789abcdef", "save.dat"], temp.FileNames());
    }

    [Fact]
    public void KeepAsideNeverOverwritesAnEarlierDamagedCopy()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.dat");
        Log log = CapturingLog();

        File.WriteAllText(path, "first");
        string? first = AtomicFile.KeepAside(path, log);
        File.WriteAllText(path, "second");
        string? second = AtomicFile.KeepAside(path, log);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }
}
