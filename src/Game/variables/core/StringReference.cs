namespace Ferrowin.VariableObjects;

/// <summary>A text setting: a constant or a <see cref="StringVariable"/>.</summary>
public class StringReference : Reference<string?, StringVariable>
{
    public StringReference()
    {
    }

    public StringReference(string? value)
        : base(value)
    {
    }

    public StringReference(StringVariable? variable)
        : base(variable)
    {
    }
}
