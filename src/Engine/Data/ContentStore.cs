using Engine.Storage;

namespace Engine.Data;

/// <summary>
/// The content folder: turns a relative name from data or code ("variables/Coins.asset.json") into a file
/// strictly inside it. Rejects "..", rooted paths, drive letters and symbolic links that lead outside, so
/// nothing authored can reach the rest of the disk.
/// </summary>
public sealed class ContentStore
{
    /// <summary>A content file larger than this is refused rather than read (the largest shipped is under 1 MB).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    // Folders under the root already seen to be plain folders, not links (a background build reads as well).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _plainFolders = new(StringComparer.Ordinal);

    public ContentStore(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        Root = Path.GetFullPath(rootFolder);
    }

    /// <summary>The content/ folder next to the running executable (tests and the game copy it there).</summary>
    public static ContentStore NextToExecutable() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Absolute path of the folder.</summary>
    public string Root { get; }

    public bool RootExists => Directory.Exists(Root);

    /// <summary>
    /// Checks a relative path and maps it to a full path inside the folder. The normalised form uses "/" and has
    /// no "." segments; it is the identity of an asset. The file need not exist.
    /// </summary>
    public bool TryResolve(string relativePath, out string normalized, out string fullPath, out string error)
    {
        normalized = string.Empty;
        fullPath = string.Empty;
        if (!TryNormalize(relativePath, out normalized, out error))
        {
            return false;
        }

        fullPath = Path.Combine(Root, normalized.Replace('/', Path.DirectorySeparatorChar));
        if (!LeadsInside(normalized))
        {
            error = $"'{relativePath}' leads outside content/ through a symbolic link";
            return false;
        }

        return true;
    }

    /// <summary>Checks the form of a relative content path and returns it with "/" separators.</summary>
    public static bool TryNormalize(string? relativePath, out string normalized, out string error)
    {
        normalized = string.Empty;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            error = "expected a path under content/, found an empty name";
            return false;
        }

        var p = relativePath.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':') || p.Contains('\0', StringComparison.Ordinal))
        {
            error = $"'{relativePath}' is not a relative path under content/";
            return false;
        }

        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                error = $"'{relativePath}' leaves content/ (\"..\" is not allowed)";
                return false;
            }

            kept.Add(part);
        }

        if (kept.Count == 0)
        {
            error = $"'{relativePath}' names no file";
            return false;
        }

        normalized = string.Join('/', kept);
        return true;
    }

    /// <summary>Reads a text file; false with the reason when the path is refused or the file cannot be read.</summary>
    public bool TryReadText(string relativePath, out string text, out string normalized, out string error)
    {
        text = string.Empty;
        if (!TryResolve(relativePath, out normalized, out var full, out error))
        {
            return false;
        }

        if (!File.Exists(full))
        {
            error = $"no file '{normalized}' under content/";
            return false;
        }

        if (BoundedFile.TryReadText(full, MaxFileBytes, followLinks: true, out text, out string problem) != FileReadOutcome.Read)
        {
            error = $"cannot read '{normalized}': it {problem}";
            return false;
        }

        return true;
    }

    /// <summary>Reads a binary file (textures, meshes) named by an asset.</summary>
    public bool TryReadBytes(string relativePath, out byte[] bytes, out string error)
    {
        bytes = [];
        if (!TryResolve(relativePath, out var normalized, out var full, out error))
        {
            return false;
        }

        if (!File.Exists(full))
        {
            error = $"no file '{normalized}' under content/";
            return false;
        }

        if (BoundedFile.TryRead(full, MaxFileBytes, followLinks: true, out bytes, out string problem) != FileReadOutcome.Read)
        {
            error = $"cannot read '{normalized}': it {problem}";
            return false;
        }

        return true;
    }

    public bool Exists(string relativePath) =>
        TryResolve(relativePath, out _, out var full, out _) && File.Exists(full);

    /// <summary>Every existing link on the way must end inside the (real) root.</summary>
    /// <remarks>
    /// A scene reads hundreds of files from a few folders; a folder found to be a plain one (no link) is remembered,
    /// so each file costs the look at itself rather than one at every folder above it. The file itself is looked at
    /// on every call.
    /// </remarks>
    private bool LeadsInside(string normalized)
    {
        string realRoot = RealPath(Root);
        string current = Root;
        int start = 0;
        while (start <= normalized.Length)
        {
            int slash = normalized.IndexOf('/', start);
            int end = slash < 0 ? normalized.Length : slash;
            current = Path.Combine(current, normalized[start..end]);
            bool folder = slash >= 0;
            if (folder && _plainFolders.ContainsKey(current))
            {
                start = end + 1;
                continue;
            }

            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists)
            {
                return true; // nothing further exists, so nothing further can be a link
            }

            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsInside(RealPath(target.FullName), realRoot))
                {
                    return false;
                }
            }
            else if (folder && info is DirectoryInfo)
            {
                _plainFolders.TryAdd(current, 0);
            }

            if (!folder)
            {
                break;
            }

            start = end + 1;
        }

        return true;
    }

    private static string RealPath(string path)
    {
        // The root itself may sit behind a link (a build output, a temp folder); compare real locations.
        var info = new DirectoryInfo(path);
        if (info.Exists && info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null)
            {
                return Path.GetFullPath(target.FullName);
            }
        }

        return Path.GetFullPath(path);
    }

    private static bool IsInside(string path, string root)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal) || path == root;
    }
}
