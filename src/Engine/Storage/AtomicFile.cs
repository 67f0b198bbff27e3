using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that survive a crash or a killed process at any moment: the file on disk is always either
/// the old or the new content, never a mix. The previous generation is kept beside it as <c>name.bak</c>.
/// </summary>
/// <remarks>
/// A write goes to a temp file with a unique name in the same folder, is flushed to the disk, then renamed over
/// the old file (the old one becomes the backup through a hard link, so the name never goes missing), and the
/// folder is synced so the rename itself is durable. Reads validate each generation with the caller's parser
/// and fall back from the file to its backup; a damaged generation is reported and moved aside, never reused.
/// </remarks>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string DamagedMarker = ".damaged-";
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    private const string TempMarker = ".tmp-";

    /// <exception cref="IOException">The write failed; the file on disk is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) =>
        WriteAllBytes(path, data, privateToUser: false);

    /// <summary>
    /// Same as <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; with <paramref name="privateToUser"/>
    /// the file is readable and writable by the user alone from the moment it exists (mode 600).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool privateToUser) =>
        WriteAllBytes(path, data, privateToUser, keepBackup: true);

    /// <summary>
    /// The same write; without <paramref name="keepBackup"/> the old file is replaced outright and no backup is
    /// left beside it (for files kept under version control, such as authored content).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool privateToUser, bool keepBackup)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"{path} names no file.", nameof(path));
        Directory.CreateDirectory(folder);

        string temp = fullPath + TempMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (privateToUser && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }

            if (keepBackup && File.Exists(fullPath))
            {
                File.Replace(temp, fullPath, fullPath + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, fullPath, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FolderSync.Sync(folder);
    }

    /// <summary>
    /// Reads the newest sound generation of <paramref name="path"/>: the file itself, else its backup.
    /// <paramref name="parse"/> turns the bytes into a value and throws <see cref="InvalidDataException"/> when
    /// they are damaged. Each damaged or unreadable generation is logged as an error naming the file and moved
    /// aside (<c>name.damaged-&lt;utc&gt;</c>). Leftover temp files of killed writes are removed.
    /// Never throws for anything found on disk.
    /// </summary>
    /// <returns>The value, or null when the file does not exist or no sound generation remains.</returns>
    public static T? ReadNewestSound<T>(
        string path, Func<byte[], T> parse, Log log, out bool fromBackup, int maxBytes = DefaultMaxBytes)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(log);
        fromBackup = false;
        string fullPath = Path.GetFullPath(path);
        DeleteStaleTemps(fullPath);

        bool mainExists = File.Exists(fullPath);
        if (mainExists)
        {
            T? value = TryReadGeneration(fullPath, parse, log, maxBytes);
            if (value != null)
            {
                return value;
            }
        }

        string backup = fullPath + BackupSuffix;
        T? previous = File.Exists(backup) ? TryReadGeneration(backup, parse, log, maxBytes) : null;
        if (previous == null)
        {
            if (mainExists)
            {
                log.Error($"No sound copy of {fullPath} remains; it starts empty.");
            }

            return null;
        }

        fromBackup = true;
        log.Warning(mainExists
            ? $"{fullPath} was restored from its backup {backup}."
            : $"{fullPath} was missing; restored from its backup {backup}.");
        return previous;
    }

    /// <summary>
    /// Moves a file out of the way as <c>name.damaged-&lt;utc&gt;</c> so it is neither reused nor overwritten.
    /// </summary>
    /// <returns>The new path, or null when the file could not be moved (the failure is logged).</returns>
    public static string? KeepAside(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + DamagedMarker + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + DamagedMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not move {path} aside: {e.Message}");
            return null;
        }
    }

    private static T? TryReadGeneration<T>(string path, Func<byte[], T> parse, Log log, int maxBytes)
        where T : class
    {
        string problem;
        try
        {
            long length = new FileInfo(path).Length;
            if (length <= maxBytes)
            {
                return parse(File.ReadAllBytes(path));
            }

            problem = $"{length} bytes, more than the {maxBytes} allowed";
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }

        string? aside = KeepAside(path, log);
        log.Error(aside != null
            ? $"{path} is damaged ({problem}); kept aside as {aside}."
            : $"{path} is damaged ({problem}).");
        return null;
    }

    private static void DeleteStaleTemps(string fullPath)
    {
        string? folder = Path.GetDirectoryName(fullPath);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, Path.GetFileName(fullPath) + TempMarker + "*"))
            {
                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
