using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A scene object setting: a constant or a <see cref="GameObjectVariable"/>.</summary>
public class GameObjectReference : Reference<GameObject?, GameObjectVariable>
{
    public GameObjectReference()
    {
    }

    public GameObjectReference(GameObject? value)
        : base(value)
    {
    }

    public GameObjectReference(GameObjectVariable? variable)
        : base(variable)
    {
    }
}
