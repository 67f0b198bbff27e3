using Engine.Core;

namespace Engine.Rendering;

/// <summary>A named colour or vector of a material (x, y, z, w are kept as r, g, b, a).</summary>
public struct MaterialColorProperty
{
    public string Name;
    public Color Value;

    public MaterialColorProperty(string name, Color value)
    {
        Name = name;
        Value = value;
    }
}
