/*
 * Tests a log file that receives entries through a sink on Log, or directly through Write. Opening
 * it creates missing folders and moves the log of the run before to a single backup. Each test
 * works in its own temporary folder, which is declared before the log file and so is disposed
 * after it.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Storage;

namespace Engine.Tests.Hosting;

public sealed class LogFileTests
{
    [Fact]
    public void LinesOfEveryLevelReachTheFileAsTheyAreWritten()
    {
        using var folder = new TempFolder();
        var log = new Log { Capture = true };
        using var file = LogFile.Open(folder.File("game.log"));
        log.AddSink(file.Write);

        log.Info("started");
        log.Warning("slow frame");
        log.Error("NO FLOOR");

        // Flushed line by line: readable while the game still runs (and after it crashes).
        string[] lines = ReadShared(file.Path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" [info] started", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" [warning] slow frame", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" [error] NO FLOOR", lines[2], StringComparison.Ordinal);
        Assert.True(log.HasCaptured(LogLevel.Error, "NO FLOOR"));
    }

    [Fact]
    public void OpeningKeepsThePreviousRunsLogAsOneBackup()
    {
        using var folder = new TempFolder();
        string path = folder.File("game.log");
        // Each pass disposes its file before the next one opens the same path. Opening for "third"
        // moves "second" over the backup that held "first", so three runs leave two files.
        foreach (string run in new[] { "first", "second", "third" })
        {
            using var file = LogFile.Open(path);
            file.Write(new LogEntry(LogLevel.Info, run));
        }

        Assert.Equal(new[] { "game.log", "game.log.1" }, folder.FileNames());
        Assert.EndsWith("third", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("second", File.ReadAllText(LogFile.PreviousPath(path)).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void OpeningCreatesMissingFoldersAndLinesAfterDisposeAreDropped()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "state", "deeper", "game.log");
        var file = LogFile.Open(path);
        file.Write(new LogEntry(LogLevel.Info, "kept"));
        file.Dispose();
        file.Write(new LogEntry(LogLevel.Info, "dropped"));
        // A second Dispose must be harmless, just like the write after the first one.
        file.Dispose();

        Assert.Single(File.ReadAllLines(path));
    }

    /// <summary>
    /// Reads a log that is still open for writing. The share mode has to allow writing:
    /// File.ReadAllLines shares for reading only and, on Windows, would fail while the writer holds
    /// the file.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
