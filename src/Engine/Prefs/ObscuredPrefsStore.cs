using System.Security.Cryptography;
using Engine.Core;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The obscured preference store: bool, int, float and text values by text key, unreadable on disk and
/// checked for tampering. Kept in memory and written to <c>obscured-prefs.bin</c> in the data folder by
/// <see cref="Flush"/>, which the engine calls at the end of every frame.
/// </summary>
/// <remarks>
/// The file is sealed with a key made once per installation and kept in <c>obscured-prefs.key</c>, readable by
/// the user alone. A value read with another type than it was stored with reads as the fallback. The store file
/// and the key file each keep two sound copies (see <see cref="MirroredFile"/>), so one damaged copy of either
/// loses nothing; a tampered or unreadable copy is reported and moved aside. Only when every copy of the store is
/// gone does it start empty, and only when every copy of the key is gone are the store's files (which nothing
/// can open any more) kept aside for a new key. A failed save is reported and retried from memory on the next
/// flush. Main thread only.
/// </remarks>
public sealed class ObscuredPrefsStore
{
    public const string FileName = "obscured-prefs.bin";
    public const string KeyFileName = "obscured-prefs.key";

    /// <summary>A copy larger than this is taken for damage.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private const int MaxKeyFileBytes = 4096;
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Room for the keys a run adds (a level's first stars, a coin ledger), so that writing one mid-play grows nothing.
    private const int NewKeysRoom = 64;

    private readonly Dictionary<string, ObscuredEntry> _entries = new(NewKeysRoom, StringComparer.Ordinal);
    private readonly byte[] _key;
    private readonly PrefsFileSaver? _saver;
    private readonly PrefsFileSaver? _keySaver;
    private bool _keyNeedsSaving;
    private long _generation;

    /// <param name="folder">The data folder; null keeps the store in memory only (tests).</param>
    public ObscuredPrefsStore(string? folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (folder == null)
        {
            _key = [];
            return;
        }

        if (!AesGcm.IsSupported)
        {
            log.Error("AES-GCM is not available on this system; obscured prefs are kept in memory only.");
            _key = [];
            return;
        }

        string fullFolder = Path.GetFullPath(folder);
        var file = new MirroredFile(Path.Combine(fullFolder, FileName), log, privateToUser: true, MaxFileBytes);
        var keyFile = new MirroredFile(Path.Combine(fullFolder, KeyFileName), log, privateToUser: true, MaxKeyFileBytes, numberedSaves: false);
        _saver = new PrefsFileSaver(file, log);
        _keySaver = new PrefsFileSaver(keyFile, log);

        StoredCopy<byte[]>? key = keyFile.Load(
            ObscuredPrefsKey.Decode,
            "a new key is made, and a store sealed with the old one can no longer be opened",
            out bool keyNeedsRewrite);
        if (key == null)
        {
            // Without its key an existing store file can never be opened again: keep every copy aside for a
            // developer rather than overwrite it, and start a new installation key.
            foreach (string copy in (string[])[file.Path, file.MirrorPath, file.BackupPath])
            {
                KeepAsideWithoutKey(copy, keyFile.Path, log);
            }

            _key = ObscuredPrefsKey.Create();
            _keyNeedsSaving = true;
            SaveKeyIfNeeded();
            return;
        }

        _key = key.Value.Value;
        _keyNeedsSaving = keyNeedsRewrite;
        SaveKeyIfNeeded();
        MakePrivate(keyFile.Path, log);
        MakePrivate(keyFile.MirrorPath, log);

        StoredCopy<Dictionary<string, ObscuredEntry>>? stored = file.Load(
            bytes => ObscuredPrefsFile.Open(bytes, _key), "the store starts empty", out bool needsRewrite);
        if (stored is { } copyRead)
        {
            _entries = copyRead.Value;
            _entries.EnsureCapacity(_entries.Count + NewKeysRoom);
            _generation = copyRead.Generation;
        }

        // Until both copies hold the state again, one more damaged file would lose it: repair now, not at the
        // first change.
        IsDirty = needsRewrite;
        Flush();
    }

    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? FilePath => _saver?.Path;

    /// <summary>True while a change has not reached the disk yet and the next frame's end is to write it.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// True while a change made by <see cref="SetIntWithNextSave"/> has not reached the disk: it goes with the next
    /// write, or with the one the host makes when the run ends.
    /// </summary>
    public bool HasWaitingChanges { get; private set; }

    public bool GetBool(string key, bool fallback = false) =>
        TryGet(key, ObscuredValueKind.Bool, out ObscuredEntry entry) ? entry.Bits != 0 : fallback;

    public void SetBool(string key, bool value) => Set(key, ObscuredEntry.FromBool(value));

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, ObscuredValueKind.Int, out ObscuredEntry entry) ? entry.Bits : fallback;

    public void SetInt(string key, int value) => Set(key, ObscuredEntry.FromInt(value));

    /// <summary>
    /// Stores an integer without asking for a write of its own: for a change the file need not hold at once because
    /// what it holds already comes to the same after a restart (a coin moved from the owed ledger to the balance, one
    /// per arriving coin, would otherwise be a file write each, and each write waits for the disk).
    /// </summary>
    public void SetIntWithNextSave(string key, int value) => Set(key, ObscuredEntry.FromInt(value), withNextSave: true);

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, ObscuredValueKind.Float, out ObscuredEntry entry) ? BitConverter.Int32BitsToSingle(entry.Bits) : fallback;

    public void SetFloat(string key, float value) => Set(key, ObscuredEntry.FromFloat(value));

    public string GetString(string key, string fallback = "") =>
        TryGet(key, ObscuredValueKind.String, out ObscuredEntry entry) ? entry.Text ?? "" : fallback;

    /// <summary>Stores text; null is stored as the empty text.</summary>
    public void SetString(string key, string value) => Set(key, ObscuredEntry.FromString(value ?? ""));

    /// <summary>True when a value of any type is stored under the key.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Deletes every value and the store's files (the file, its mirror and its backup), so that the next start
    /// finds no store at all, as on a fresh install; the installation key stays, as do other files in the data
    /// folder. When a file cannot be deleted, an empty store is saved over it instead.
    /// </summary>
    public void Wipe()
    {
        _entries.Clear();
        HasWaitingChanges = false;
        IsDirty = _saver is not null && !_saver.TryDelete();
    }

    /// <summary>
    /// Writes the store to disk when something changed since the last successful write; changes made to wait for
    /// the next write go with it, and only when <paramref name="includeWaiting"/> do they make one of their own.
    /// </summary>
    public void Flush(bool includeWaiting = false)
    {
        if (!IsDirty && !(includeWaiting && HasWaitingChanges))
        {
            return;
        }

        if (_saver == null)
        {
            IsDirty = false;
            HasWaitingChanges = false;
            return;
        }

        // A store sealed with a key that never reached the disk could not be opened after a restart.
        if (!SaveKeyIfNeeded())
        {
            return;
        }

        // Every attempt gets a new number, so two copies with the same number always hold the same state.
        _generation++;
        if (_saver.TryWrite(ObscuredPrefsFile.Seal(_entries, _key, _generation)))
        {
            IsDirty = false;
            HasWaitingChanges = false;
        }
    }

    private bool TryGet(string key, ObscuredValueKind kind, out ObscuredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, ObscuredEntry entry, bool withNextSave = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out ObscuredEntry current) && current == entry)
        {
            return;
        }

        _entries[key] = entry;
        if (withNextSave)
        {
            HasWaitingChanges = true;
        }
        else
        {
            IsDirty = true;
        }
    }

    private bool SaveKeyIfNeeded()
    {
        if (!_keyNeedsSaving || _keySaver == null)
        {
            return true;
        }

        if (_keySaver.TryWrite(ObscuredPrefsKey.Encode(_key)))
        {
            _keyNeedsSaving = false;
        }

        return !_keyNeedsSaving;
    }

    private static void KeepAsideWithoutKey(string path, string keyPath, Log log)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }

        string? aside = AtomicFile.KeepAside(path, log);
        log.Error(aside != null
            ? $"{path} cannot be read: its key file {keyPath} is missing or damaged; kept aside as {aside}."
            : $"{path} cannot be read: its key file {keyPath} is missing or damaged.");
    }

    // A key file copied in from elsewhere may have lost its mode; anyone who can read it can read the store.
    private static void MakePrivate(string keyPath, Log log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(keyPath))
        {
            return;
        }

        try
        {
            if ((File.GetUnixFileMode(keyPath) & ~UserOnly) != 0)
            {
                File.SetUnixFileMode(keyPath, UserOnly);
                log.Warning($"{keyPath} was readable by other users; it is now readable by its owner alone.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not make {keyPath} readable by its owner alone: {e.Message}");
        }
    }
}
