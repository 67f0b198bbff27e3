namespace Ferrowin.VariableObjects;

/// <summary>A float setting: a constant or a <see cref="FloatVariable"/>.</summary>
public class FloatReference : Reference<float, FloatVariable>
{
    public FloatReference()
    {
    }

    public FloatReference(float value)
        : base(value)
    {
    }

    public FloatReference(FloatVariable? variable)
        : base(variable)
    {
    }
}
