using Engine.UI;

namespace Ferrowin.VariableObjects;

/// <summary>A shared sprite reference.</summary>
public class SpriteVariable : Variable<Sprite?>
{
}
