using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// A player file kept as two copies of the newest state, <c>NAME</c> and <c>NAME.mirror</c>, plus the previous
/// state as <c>NAME.bak</c>. Each copy is checked on its own by the caller's format (which carries a checksum and
/// the number of the save that wrote it), so one damaged, cut short, zeroed or missing copy loses nothing.
/// </summary>
/// <remarks>
/// A save writes the file (its previous content becomes the backup), then the mirror, each through a temp file
/// that is flushed and renamed, then syncs the folder once: every name on disk always holds a whole copy, and a
/// kill between the two leaves the file one save ahead of its mirror. Loading takes the sound copy with the
/// highest save number (ties go to the file, then the mirror), moves every damaged copy and anything that is not
/// a regular file aside, and reports each recovery with what was wrong and what was kept.
/// </remarks>
public sealed class MirroredFile
{
    public const string MirrorSuffix = ".mirror";

    private readonly Log _log;
    private readonly bool _privateToUser;
    private readonly int _maxBytes;
    private readonly bool _numberedSaves;
    private readonly string _folder;

    /// <param name="path">The file's own name; the mirror and the backup sit beside it.</param>
    /// <param name="privateToUser">Every copy is readable and writable by the user alone (mode 600).</param>
    /// <param name="maxBytes">A copy larger than this is damage, and is not read into memory.</param>
    /// <param name="numberedSaves">
    /// The log names what was kept by its save number; false for a file written once (a key), whose generation
    /// only tells a file from before mirrors (0) from one written with its mirror (1).
    /// </param>
    public MirroredFile(string path, Log log, bool privateToUser, int maxBytes, bool numberedSaves = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        MirrorPath = Path + MirrorSuffix;
        BackupPath = Path + AtomicFile.BackupSuffix;
        _folder = System.IO.Path.GetDirectoryName(Path)
            ?? throw new ArgumentException($"{path} names no file.", nameof(path));
        _log = log;
        _privateToUser = privateToUser;
        _maxBytes = maxBytes;
        _numberedSaves = numberedSaves;
    }

    public string Path { get; }

    public string MirrorPath { get; }

    public string BackupPath { get; }

    /// <summary>
    /// Reads the newest sound copy. Never throws for anything found on disk and never waits on it. Each damaged
    /// copy, and anything that is not a regular file in a copy's place, is moved aside as
    /// <c>name.damaged-&lt;utc&gt;</c>; every recovery is logged as a warning naming the copy, what was wrong and
    /// what was kept, and the loss of every copy as an error ending in <paramref name="afterTotalLoss"/>.
    /// </summary>
    /// <param name="decode">Turns a copy's bytes into its value; throws <see cref="InvalidDataException"/> for damage.</param>
    /// <param name="afterTotalLoss">What the caller does when no copy is sound ("the store starts empty").</param>
    /// <param name="needsRewrite">
    /// True when the file and its mirror are not both the state returned: the caller writes it again at once.
    /// </param>
    /// <returns>The newest sound copy; null when no copy exists (a fresh install) or none is sound.</returns>
    public StoredCopy<T>? Load<T>(Func<byte[], StoredCopy<T>> decode, string afterTotalLoss, out bool needsRewrite)
    {
        ArgumentNullException.ThrowIfNull(decode);
        AtomicFile.DeleteStaleTemps(Path);
        AtomicFile.DeleteStaleTemps(MirrorPath);

        Copy<T> main = Examine(Path, "file", decode);
        Copy<T> mirror = Examine(MirrorPath, "mirror", decode);
        Copy<T> backup = Examine(BackupPath, "backup", decode);

        Copy<T>? best = null;
        foreach (Copy<T> copy in (Copy<T>[])[main, mirror, backup])
        {
            if (copy.IsSound && (best == null || copy.Generation > best.Generation))
            {
                best = copy;
            }
        }

        needsRewrite = best != null
            && !(main.IsSound && mirror.IsSound
                && main.Generation == best.Generation && mirror.Generation == best.Generation
                && main.Bytes.AsSpan().SequenceEqual(mirror.Bytes));

        if (best == null)
        {
            ReportTotalLoss(main, mirror, backup, afterTotalLoss);
            return null;
        }

        ReportRecoveries(main, mirror, backup, best);
        return new StoredCopy<T>(best.Value!, best.Generation);
    }

    /// <summary>
    /// Writes <paramref name="data"/> as both copies. A folder found in the place of a copy (or of the backup) is
    /// moved aside, with a warning, and the save goes on.
    /// </summary>
    /// <exception cref="IOException">The save failed; every copy on disk is still whole.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or a copy may not be written.</exception>
    public void Write(ReadOnlySpan<byte> data)
    {
        try
        {
            WriteCopies(data);
            return;
        }
        catch (IOException) when (HasFolderInTheWay())
        {
        }

        MoveFoldersAside();
        WriteCopies(data);
    }

    /// <summary>
    /// Removes every copy (the backup first, then the file, then the mirror, so that a kill part way leaves either
    /// the newest state or nothing) and the temp files of unfinished saves. Nothing else in the folder is touched;
    /// a folder standing in a copy's place is left for the next save to move aside.
    /// </summary>
    /// <exception cref="IOException">A copy could not be removed; the copies not yet reached are still there.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public void Delete()
    {
        AtomicFile.DeleteStaleTemps(Path);
        AtomicFile.DeleteStaleTemps(MirrorPath);
        foreach (string copy in (string[])[BackupPath, Path, MirrorPath])
        {
            if (!Directory.Exists(copy) || new FileInfo(copy).LinkTarget != null)
            {
                File.Delete(copy);
            }
        }

        FolderSync.Sync(_folder);
    }

    private void WriteCopies(ReadOnlySpan<byte> data)
    {
        AtomicFile.Replace(Path, data, _privateToUser, keepBackup: true, syncFolder: false);
        AtomicFile.Replace(MirrorPath, data, _privateToUser, keepBackup: false, syncFolder: false);
        // One sync covers both renames: whichever of them reaches the disk, each name holds a whole copy.
        FolderSync.Sync(_folder);
    }

    private bool HasFolderInTheWay() => IsFolder(Path) || IsFolder(MirrorPath) || IsFolder(BackupPath);

    private void MoveFoldersAside()
    {
        foreach (string path in (string[])[Path, MirrorPath, BackupPath])
        {
            if (IsFolder(path) && AtomicFile.KeepAside(path, _log) is { } aside)
            {
                _log.Warning($"{path} is a folder, not a file; moved aside as {aside} so the save can go on.");
            }
        }
    }

    private static bool IsFolder(string path) => Directory.Exists(path) && new FileInfo(path).LinkTarget == null;

    private Copy<T> Examine<T>(string path, string role, Func<byte[], StoredCopy<T>> decode)
    {
        FileReadOutcome outcome = BoundedFile.TryRead(path, _maxBytes, followLinks: false, out byte[] bytes, out string problem);
        if (outcome == FileReadOutcome.Missing)
        {
            return new Copy<T>(path, role) { IsMissing = true };
        }

        if (outcome != FileReadOutcome.Read)
        {
            return new Copy<T>(path, role) { Problem = problem };
        }

        try
        {
            StoredCopy<T> stored = decode(bytes);
            return new Copy<T>(path, role) { Value = stored.Value, Generation = stored.Generation, Bytes = bytes };
        }
        catch (InvalidDataException e)
        {
            return new Copy<T>(path, role) { Problem = $"is damaged ({e.Message})" };
        }
    }

    private void ReportRecoveries<T>(Copy<T> main, Copy<T> mirror, Copy<T> backup, Copy<T> best)
    {
        string kept = Describe(best);
        foreach (Copy<T> copy in (Copy<T>[])[main, mirror, backup])
        {
            if (copy.Problem != null)
            {
                _log.Warning($"{copy.Path} {copy.Problem}{MoveAside(copy.Path, "; ", "")}. Kept: {kept}.");
            }
        }

        if (main.IsMissing && mirror.IsMissing)
        {
            _log.Warning($"{main.Path} and its mirror {mirror.Path} are missing. Kept: {kept}; both are written again now.");
            return;
        }

        if (main.IsMissing)
        {
            _log.Warning($"{main.Path} is missing. Kept: {kept}; it is written again now.");
        }
        else if (main.IsSound && main.Generation < best.Generation)
        {
            _log.Warning($"{main.Path} is older than its {best.Role}. Kept: {kept}.");
        }

        if (mirror.IsMissing)
        {
            // Files from before mirrors (generation 0) never had one.
            if (best.Generation == 0)
            {
                _log.Info($"{mirror.Path} does not exist yet; it is written now from {kept}.");
            }
            else
            {
                _log.Warning($"{mirror.Path} is missing. Kept: {kept}; it is written again now.");
            }
        }
        else if (mirror.IsSound && best == main && mirror.Generation < main.Generation)
        {
            _log.Info($"{mirror.Path} is behind its file (a save was cut short); it is brought up to date from {kept}.");
        }
        else if (mirror.IsSound && best == main && !main.Bytes.AsSpan().SequenceEqual(mirror.Bytes))
        {
            _log.Info($"{mirror.Path} differs from {main.Path} at the same save (a hand edit?); it is written again from the file.");
        }
    }

    private void ReportTotalLoss<T>(Copy<T> main, Copy<T> mirror, Copy<T> backup, string afterTotalLoss)
    {
        if (main.IsMissing && mirror.IsMissing && backup.IsMissing)
        {
            return;
        }

        var line = new StringBuilder("No sound copy of ").Append(Path).Append(" remains: ");
        bool first = true;
        foreach (Copy<T> copy in (Copy<T>[])[main, mirror, backup])
        {
            if (copy.Problem == null)
            {
                continue;
            }

            line.Append(first ? "" : "; ").Append(copy.Path).Append(' ').Append(copy.Problem).Append(MoveAside(copy.Path, " (", ")"));
            first = false;
        }

        foreach (Copy<T> copy in (Copy<T>[])[main, mirror, backup])
        {
            if (copy.IsMissing)
            {
                line.Append("; ").Append(copy.Path).Append(" is missing");
            }
        }

        _log.Error(line.Append("; ").Append(afterTotalLoss).Append('.').ToString());
    }

    private string MoveAside(string path, string before, string after) =>
        AtomicFile.KeepAside(path, _log) is { } aside ? before + "moved aside as " + aside + after : "";

    private string Describe<T>(Copy<T> copy)
    {
        string which = copy.Role == "file" ? copy.Path : $"the {copy.Role} {copy.Path}";
        return _numberedSaves && copy.Generation > 0
            ? $"save {copy.Generation.ToString(CultureInfo.InvariantCulture)} from {which}"
            : $"the copy in {which}";
    }

    private sealed class Copy<T>(string path, string role)
    {
        public string Path { get; } = path;

        /// <summary>"file", "mirror" or "backup", as the log names it.</summary>
        public string Role { get; } = role;

        public bool IsMissing { get; init; }

        /// <summary>What is wrong with it, as the end of a sentence starting with its path; null when nothing is.</summary>
        public string? Problem { get; init; }

        public T? Value { get; init; }

        public long Generation { get; init; }

        public byte[] Bytes { get; init; } = [];

        public bool IsSound => !IsMissing && Problem == null;
    }
}
