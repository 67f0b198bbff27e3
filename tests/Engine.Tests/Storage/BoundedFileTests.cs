/*
 * Checks how BoundedFile sorts what it finds at a path into read, too large, missing or not a
 * file, and which problem text goes with a refusal. The cases cover the exact byte limit, a device
 * that never ends, a named pipe that would block, and links with following on and off. Tests that
 * need a device, mkfifo or symbolic links return early where these are not available, and then
 * pass without checking anything. MirroredFileTests uses MakeFifo as well.
 */
using System.Diagnostics;
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class BoundedFileTests
{
    // Long enough for a machine under load; a read that waits on a pipe never ends at all.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(0, FileReadOutcome.Read)]
    [InlineData(99, FileReadOutcome.Read)]
    [InlineData(100, FileReadOutcome.Read)]
    [InlineData(101, FileReadOutcome.TooLarge)]
    [InlineData(10_000, FileReadOutcome.TooLarge)]
    public void AFileIsReadWholeUpToTheLimitAndRefusedPastIt(int length, FileReadOutcome expected)
    {
        using var temp = new TempFolder();
        string path = temp.File("f");
        // The bytes count up from 0 and start again after 255, so a shifted or shortened read
        // would not compare equal.
        byte[] content = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, content);

        // The limit is inclusive: with 100 allowed, 100 bytes are read and 101 are refused.
        FileReadOutcome outcome = BoundedFile.TryRead(path, 100, followLinks: false, out byte[] data, out string problem);

        Assert.Equal(expected, outcome);
        if (expected == FileReadOutcome.Read)
        {
            Assert.Equal(content, data);
        }
        else
        {
            // A refusal hands back an empty array, not the part that would have fitted.
            Assert.Empty(data);
            Assert.Equal($"is {length} bytes, more than the 100 allowed", problem);
        }
    }

    [Fact]
    public void ADeviceWithoutALengthIsStoppedAtTheLimit()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        // 1 << 20 is 1,048,576 bytes. Reading /dev/zero never reaches an end, so the limit has to
        // hold while reading and cannot rest on a length asked for beforehand.
        FileReadOutcome outcome = BoundedFile.TryRead("/dev/zero", 1 << 20, followLinks: true, out byte[] data, out string problem);

        Assert.Equal(FileReadOutcome.TooLarge, outcome);
        Assert.Empty(data);
        // The text says "holds more than" without a size, because the total is not known when
        // reading stops.
        Assert.Equal($"holds more than the {1 << 20} bytes allowed", problem);
    }

    [Fact]
    public async Task ANamedPipeIsRefusedWithoutWaitingForAWriter()
    {
        if (!MakeFifo.IsAvailable)
        {
            return;
        }

        using var temp = new TempFolder();
        string pipe = temp.File("pipe");
        MakeFifo.At(pipe);

        // Opening a pipe for reading normally blocks until a writer comes, so the call runs on
        // another thread. Outcome and problem are joined into one string so that the task can
        // return both.
        var read = Task.Run(() => BoundedFile.TryRead(pipe, 100, followLinks: false, out _, out string problem) + ": " + problem);

        // WhenAny returns the task that finished first. If that is the delay, the test fails with
        // a message instead of hanging the run.
        Assert.True(await Task.WhenAny(read, Task.Delay(HangGuard)) == read, "reading a named pipe waited for a writer");
        Assert.Equal("NotAFile: is not a regular file (a named pipe, socket or device)", await read);
    }

    [Fact]
    public void FoldersLinksAndMissingNamesAreToldApart()
    {
        // Making a symbolic link takes a privilege on Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        // The link's target lies outside the TempFolder, so the finally block has to delete it.
        // The Guid keeps runs from sharing a name.
        string outside = Path.Combine(Path.GetTempPath(), "driftpaint-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "outside");
        try
        {
            Directory.CreateDirectory(temp.File("folder"));
            File.CreateSymbolicLink(temp.File("link"), outside);

            // Links may be followed here, yet a folder is still refused.
            Assert.Equal(FileReadOutcome.NotAFile, BoundedFile.TryRead(temp.File("folder"), 100, true, out _, out string folder));
            Assert.Equal("is a folder, not a file", folder);
            Assert.Equal(FileReadOutcome.NotAFile, BoundedFile.TryRead(temp.File("link"), 100, false, out _, out string link));
            Assert.Equal($"is a symbolic link (to {outside}), not a file", link);
            // The same link as above, now with following allowed, gives the content of its target.
            Assert.Equal(FileReadOutcome.Read, BoundedFile.TryRead(temp.File("link"), 100, true, out byte[] followed, out _));
            Assert.Equal("outside", Encoding.UTF8.GetString(followed));
            Assert.Equal(FileReadOutcome.Missing, BoundedFile.TryRead(temp.File("none"), 100, false, out _, out string missing));
            Assert.Equal("does not exist", missing);
            // Here the parent folder is missing too, which .NET reports with a different exception
            // than a missing file; the outcome must be the same.
            Assert.Equal(FileReadOutcome.Missing, BoundedFile.TryRead(temp.File("none/deeper"), 100, false, out _, out _));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void TextIsDecodedAsFileReadAllTextDoes()
    {
        using var temp = new TempFolder();
        string utf8 = temp.File("utf8");
        string utf16 = temp.File("utf16");
        File.WriteAllText(utf8, "Żaneta ✓", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Encoding.Unicode writes UTF-16 with a byte order mark. TryReadText is given no encoding,
        // so it has to recognise the mark and leave it out of the text.
        File.WriteAllText(utf16, "Żaneta ✓", Encoding.Unicode);

        Assert.Equal(FileReadOutcome.Read, BoundedFile.TryReadText(utf8, 100, false, out string fromUtf8, out _));
        Assert.Equal(FileReadOutcome.Read, BoundedFile.TryReadText(utf16, 100, false, out string fromUtf16, out _));

        Assert.Equal(File.ReadAllText(utf8), fromUtf8);
        Assert.Equal("Żaneta ✓", fromUtf8);
        Assert.Equal("Żaneta ✓", fromUtf16);
    }

    /// <summary>Named pipes through mkfifo(1): present wherever the tests run on Linux or macOS.</summary>
    internal static class MakeFifo
    {
        public static bool IsAvailable => !OperatingSystem.IsWindows() && File.Exists("/usr/bin/mkfifo");

        public static void At(string path)
        {
            // The path goes in as a separate argument, so spaces in it need no quoting.
            using var process = Process.Start("/usr/bin/mkfifo", [path]);
            process.WaitForExit();
            // Fails here if the pipe could not be made, before a test can mistake its absence for
            // a result.
            Assert.Equal(0, process.ExitCode);
        }
    }
}
