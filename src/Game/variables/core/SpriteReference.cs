using Engine.UI;

namespace Ferrowin.VariableObjects;

/// <summary>A sprite setting: a constant or a <see cref="SpriteVariable"/>.</summary>
public class SpriteReference : Reference<Sprite?, SpriteVariable>
{
    public SpriteReference()
    {
    }

    public SpriteReference(Sprite? value)
        : base(value)
    {
    }

    public SpriteReference(SpriteVariable? variable)
        : base(variable)
    {
    }
}
