using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A shared scene object reference.</summary>
public class GameObjectVariable : Variable<GameObject?>
{
}
