using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A colour setting: a constant or a <see cref="ColorVariable"/>.</summary>
public class ColorReference : Reference<Color, ColorVariable>
{
    public ColorReference()
    {
    }

    public ColorReference(Color value)
        : base(value)
    {
    }

    public ColorReference(ColorVariable? variable)
        : base(variable)
    {
    }
}
