namespace Ferrowin.VariableObjects;

/// <summary>Base of every reference: a component setting that holds either a constant or a variable.</summary>
public abstract class ReferenceBase
{
    /// <summary>The current value in untyped form.</summary>
    public abstract UntypedValue GetValueAsObject();
}
