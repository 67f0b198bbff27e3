using Engine.Core;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// Writes one store file atomically and reports failures without flooding the log: the stores retry every
/// frame while the disk is full, so only the first failure of a run of failures and the recovery are logged.
/// </summary>
internal sealed class PrefsFileSaver
{
    private readonly Log _log;
    private readonly bool _privateToUser;
    private bool _failing;

    public PrefsFileSaver(string path, Log log, bool privateToUser)
    {
        Path = path;
        _log = log;
        _privateToUser = privateToUser;
    }

    public string Path { get; }

    /// <returns>True when the data is on disk.</returns>
    public bool TryWrite(ReadOnlySpan<byte> data)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path, data, _privateToUser);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _log.Error($"Could not save {Path}: {e.Message} Changes are kept in memory and saving is retried.");
                _failing = true;
            }

            return false;
        }

        if (_failing)
        {
            _log.Info($"Saved {Path} again after earlier failures.");
            _failing = false;
        }

        return true;
    }
}
