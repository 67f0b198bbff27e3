using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Base of every variable asset: one shared value that components read and watch instead of holding each other.
/// </summary>
public abstract class VariableBase : DataAsset
{
    /// <summary>Raised after every change of the value, after the typed event, with (old, new) in untyped form.</summary>
    public event Action<UntypedValue, UntypedValue>? EventValueAsObjectChanged;

    /// <summary>The current value in untyped form (persisted kinds read their store).</summary>
    public abstract UntypedValue GetValueAsObject();

    private protected void RaiseValueAsObjectChanged(UntypedValue oldValue, UntypedValue newValue) =>
        EventValueAsObjectChanged?.Invoke(oldValue, newValue);
}
