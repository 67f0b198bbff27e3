using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>A shared colour; colours that differ by less than the colour rule's tolerance count as the same.</summary>
public class ColorVariable : Variable<Color>
{
}
