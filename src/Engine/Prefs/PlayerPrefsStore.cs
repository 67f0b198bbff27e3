using Engine.Core;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The player preference store: integers by text key, kept in memory and written to
/// <c>player-prefs.json</c> in the data folder by <see cref="Flush"/>, which the engine calls at the end of every
/// frame, so a change is on disk by the end of the frame that made it.
/// </summary>
/// <remarks>
/// A damaged file never stops the game: it is reported, moved aside, and the store starts from the backup
/// generation when that one is sound, else from empty. A failed save is reported and retried from memory on
/// the next flush. Main thread only.
/// </remarks>
public sealed class PlayerPrefsStore
{
    public const string FileName = "player-prefs.json";

    private readonly Dictionary<string, int> _ints;
    private readonly PrefsFileSaver? _saver;

    /// <param name="folder">The data folder; null keeps the store in memory only (tests).</param>
    public PlayerPrefsStore(string? folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (folder == null)
        {
            _ints = new Dictionary<string, int>(StringComparer.Ordinal);
            return;
        }

        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        _saver = new PrefsFileSaver(path, log, privateToUser: false);
        _ints = AtomicFile.ReadNewestSound(path, PlayerPrefsFile.Decode, log, out bool fromBackup)
            ?? new Dictionary<string, int>(StringComparer.Ordinal);

        // Put the restored generation back under the file's own name at the next flush.
        IsDirty = fromBackup;
    }

    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? FilePath => _saver?.Path;

    /// <summary>True while a change has not reached the disk yet.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out int value) ? value : fallback;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out int current) && current == value)
        {
            return;
        }

        _ints[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_ints.Count > 0)
        {
            _ints.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store to disk when something changed since the last successful write.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        if (_saver == null || _saver.TryWrite(PlayerPrefsFile.Encode(_ints)))
        {
            IsDirty = false;
        }
    }
}
