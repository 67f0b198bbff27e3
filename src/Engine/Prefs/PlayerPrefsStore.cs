using Engine.Core;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The player preference store: integers by text key, kept in memory and written to
/// <c>player-prefs.json</c> in the data folder by <see cref="Flush"/>, which the engine calls at the end of every
/// frame, so a change is on disk by the end of the frame that made it.
/// </summary>
/// <remarks>
/// Every save leaves two sound copies of the new state (the file and its mirror, see <see cref="MirroredFile"/>),
/// so a damaged file never stops the game and one damaged copy loses nothing: it is reported, moved aside, and
/// the store goes on from the other copy (or, if both are gone, the backup of the previous save; else from
/// empty). A copy found missing or behind is written again at once. A failed save is reported and retried from
/// memory on the next flush. Main thread only.
/// </remarks>
public sealed class PlayerPrefsStore
{
    public const string FileName = "player-prefs.json";

    /// <summary>A copy larger than this is taken for damage (the game's keys take a few kilobytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // Room for the keys a run adds (a level's first stars, a new record), so that writing one mid-play grows nothing.
    private const int NewKeysRoom = 64;

    private readonly Dictionary<string, int> _ints;
    private readonly PrefsFileSaver? _saver;
    private long _generation;

    /// <param name="folder">The data folder; null keeps the store in memory only (tests).</param>
    public PlayerPrefsStore(string? folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (folder == null)
        {
            _ints = new Dictionary<string, int>(NewKeysRoom, StringComparer.Ordinal);
            return;
        }

        var file = new MirroredFile(Path.Combine(Path.GetFullPath(folder), FileName), log, privateToUser: false, MaxFileBytes);
        _saver = new PrefsFileSaver(file, log);
        StoredCopy<Dictionary<string, int>>? stored = file.Load(PlayerPrefsFile.Decode, "the store starts empty", out bool needsRewrite);
        _ints = stored?.Value ?? new Dictionary<string, int>(StringComparer.Ordinal);
        _ints.EnsureCapacity(_ints.Count + NewKeysRoom);
        _generation = stored?.Generation ?? 0;

        // Until both copies hold the state again, one more damaged file would lose it: repair now, not at the
        // first change.
        IsDirty = needsRewrite;
        Flush();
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

    /// <summary>
    /// Deletes every value and the store's files (the file, its mirror and its backup), so that the next start
    /// finds no store at all, as on a fresh install. Other files in the data folder stay. When a file cannot be
    /// deleted, an empty store is saved over it instead.
    /// </summary>
    public void Wipe()
    {
        _ints.Clear();
        IsDirty = _saver is not null && !_saver.TryDelete();
    }

    /// <summary>Writes the store to disk when something changed since the last successful write.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        if (_saver == null)
        {
            IsDirty = false;
            return;
        }

        // Every attempt gets a new number, so two copies with the same number always hold the same state.
        _generation++;
        if (_saver.TryWrite(PlayerPrefsFile.Encode(_ints, _generation)))
        {
            IsDirty = false;
        }
    }
}
