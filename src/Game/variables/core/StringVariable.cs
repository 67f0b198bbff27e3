namespace Ferrowin.VariableObjects;

/// <summary>A shared text; may hold no text at all (null).</summary>
public class StringVariable : Variable<string?>
{
}
