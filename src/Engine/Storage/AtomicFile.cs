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
/// folder is synced so the rename itself is durable. Reading back, and choosing among copies, is
/// <see cref="MirroredFile"/>'s business.
/// </remarks>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string DamagedMarker = ".damaged-";

    /// <summary>
    /// How many damaged copies of one file are kept, the newest: enough to look into what went wrong, without a
    /// player's folder filling up over the years a file now and then goes bad.
    /// </summary>
    public const int DamagedCopiesKept = 3;

    private const string TempMarker = ".tmp-";
    private const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";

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
        Replace(Path.GetFullPath(path), data, privateToUser, keepBackup, syncFolder: true);
    }

    /// <summary>
    /// The write itself. Without <paramref name="syncFolder"/> the caller syncs the folder once after several
    /// writes into it (the copies of a <see cref="MirroredFile"/>).
    /// </summary>
    internal static void Replace(string fullPath, ReadOnlySpan<byte> data, bool privateToUser, bool keepBackup, bool syncFolder)
    {
        string folder = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"{fullPath} names no file.", nameof(fullPath));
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

        if (syncFolder)
        {
            FolderSync.Sync(folder);
        }
    }

    /// <summary>
    /// Moves a file (or a folder, pipe or link found in a file's place) out of the way as
    /// <c>name.damaged-&lt;utc&gt;</c> so it is neither reused nor overwritten. A link is moved, never followed.
    /// Only the newest <see cref="DamagedCopiesKept"/> damaged files of that name stay: older ones are deleted
    /// (a folder set aside is never deleted, nor anything whose name is not one this method gives).
    /// </summary>
    /// <returns>The new path, or null when the file could not be moved (the failure is logged).</returns>
    public static string? KeepAside(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string aside = path + DamagedMarker + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + DamagedMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not move {path} aside: {e.Message}");
            return null;
        }

        DeleteOldDamaged(path, log);
        return aside;
    }

    // Newest first by the stamp in the name and then its number ("-2" was set aside after the plain one in the
    // same second), not by the files' times: a moved file keeps the time it was last written.
    private static void DeleteOldDamaged(string path, Log log)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null)
        {
            return;
        }

        string prefix = Path.GetFileName(path) + DamagedMarker;
        var copies = new List<(string Stamp, int Number, string Path)>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (TryReadDamagedName(Path.GetFileName(file).AsSpan(prefix.Length), out string stamp, out int number))
                {
                    copies.Add((stamp, number, file));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not look for old damaged copies of {path}: {e.Message}");
            return;
        }

        if (copies.Count <= DamagedCopiesKept)
        {
            return;
        }

        copies.Sort((a, b) =>
        {
            int byStamp = string.CompareOrdinal(b.Stamp, a.Stamp);
            return byStamp != 0 ? byStamp : b.Number.CompareTo(a.Number);
        });
        for (int i = DamagedCopiesKept; i < copies.Count; i++)
        {
            try
            {
                File.Delete(copies[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not delete the old damaged copy {copies[i].Path}: {e.Message}");
            }
        }
    }

    // "<stamp>" or "<stamp>-<n>", n from 2, as KeepAside names them.
    private static bool TryReadDamagedName(ReadOnlySpan<char> rest, out string stamp, out int number)
    {
        stamp = string.Empty;
        number = 1;
        const int stampLength = 16; // yyyyMMddTHHmmssZ
        if (rest.Length < stampLength || !DateTime.TryParseExact(rest[..stampLength], StampFormat,
                CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
        {
            return false;
        }

        var tail = rest[stampLength..];
        if (tail.Length > 0 && (tail[0] != '-' || !int.TryParse(tail[1..], NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 2))
        {
            return false;
        }

        stamp = rest[..stampLength].ToString();
        return true;
    }

    /// <summary>Removes the temp files that killed writes of <paramref name="fullPath"/> left behind.</summary>
    internal static void DeleteStaleTemps(string fullPath)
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
