using Engine.Core;

namespace Tarvell.Internal.CrossPromo;

/// <summary>
/// The cross-promotion back end of a game built without the cross-promotion SDK: every query answers true (the
/// SDK's own default) and says why, and every other operation does nothing.
/// </summary>
internal sealed class MissingCrossPromo
{
    public const string NotImported = "Cross Promo sdk is not imported, will return default value: true";

    private readonly Log _log;

    public MissingCrossPromo(Log log) => _log = log;

    public bool Query()
    {
        _log.Info(NotImported);
        return true;
    }
}
