namespace Ferrowin.VariableObjects;

/// <summary>A shared flag.</summary>
public class BoolVariable : Variable<bool>
{
}
