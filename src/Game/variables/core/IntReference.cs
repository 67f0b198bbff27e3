namespace Ferrowin.VariableObjects;

/// <summary>An integer setting: a constant or an <see cref="IntVariable"/>.</summary>
public class IntReference : Reference<int, IntVariable>
{
    public IntReference()
    {
    }

    public IntReference(int value)
        : base(value)
    {
    }

    public IntReference(IntVariable? variable)
        : base(variable)
    {
    }
}
