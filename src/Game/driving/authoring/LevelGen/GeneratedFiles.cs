using System.Globalization;
using Engine.Data;

namespace _Project;

/// <summary>
/// Where the generator's files go: under a content folder, each written through a temporary file so a failed
/// write leaves the old one whole, and only when its bytes change. In check mode nothing is written; the files
/// that would change are counted.
/// </summary>
internal sealed class GeneratedFiles
{
    private readonly ContentStore _root;
    private readonly bool _checkOnly;
    private readonly List<string> _lines = new();

    public GeneratedFiles(string root, bool checkOnly)
    {
        _root = new ContentStore(root);
        _checkOnly = checkOnly;
    }

    public int Written { get; private set; }

    public int Unchanged { get; private set; }

    /// <summary>Files that are missing or differ (check mode), or could not be written.</summary>
    public int Stale { get; private set; }

    public void Write(string relativePath, byte[] bytes)
    {
        if (!_root.TryResolve(relativePath, out _, out var full, out var error))
        {
            _lines.Add($"{relativePath}: {error}");
            Stale++;
            return;
        }

        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return;
        }

        if (_checkOnly)
        {
            _lines.Add($"{relativePath}: {(File.Exists(full) ? "out of date" : "missing")}");
            Stale++;
            return;
        }

        try
        {
            Engine.Storage.AtomicFile.WriteAllBytes(full, bytes, privateToUser: false, keepBackup: false);
            _lines.Add($"{relativePath}: written");
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lines.Add($"{relativePath}: cannot write the file: {e.Message}");
            Stale++;
        }
    }

    /// <summary>One line per file written or out of date, then the totals.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var line in _lines)
        {
            yield return line;
        }

        yield return string.Create(CultureInfo.InvariantCulture,
            $"{Written} file(s) written, {Unchanged} unchanged{(Stale > 0 ? $", {Stale} missing, out of date or not writable" : string.Empty)} under {_root.Root}");
    }
}
