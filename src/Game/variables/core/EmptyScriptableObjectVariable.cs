using Ferrowin.VariableObjects;

/// <summary>A shared reference to one identity token.</summary>
public class EmptyScriptableObjectVariable : Variable<EmptyScriptableObject?>
{
}
