using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A shared reference to a scene object's transform.</summary>
public class TransformVariable : Variable<Transform?>
{
}
