namespace Ferrowin.VariableObjects;

/// <summary>What an <see cref="UntypedValue"/> carries.</summary>
public enum UntypedValueKind
{
    /// <summary>No value: an unset reference or an absent text.</summary>
    None,
    Bool,
    Int,
    Float,
    String,
    Color,
    Vector3,

    /// <summary>A reference to an engine object, a data asset or another run-time object, compared by identity.</summary>
    Reference,
}
