using Engine.Core;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// Saves one store's copies and reports failures without flooding the log: the stores retry every frame while
/// the disk is full, so only the first failure of a run of failures and the recovery are logged.
/// </summary>
internal sealed class PrefsFileSaver
{
    private readonly MirroredFile _file;
    private readonly Log _log;
    private bool _failing;

    public PrefsFileSaver(MirroredFile file, Log log)
    {
        _file = file;
        _log = log;
    }

    public string Path => _file.Path;

    /// <returns>True when no copy of the store is left on disk.</returns>
    public bool TryDelete()
    {
        try
        {
            _file.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not delete {Path}: {e.Message} An empty store is saved over it instead.");
            return false;
        }
    }

    /// <returns>True when the data is on disk, in both copies.</returns>
    public bool TryWrite(ReadOnlySpan<byte> data)
    {
        try
        {
            _file.Write(data);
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
