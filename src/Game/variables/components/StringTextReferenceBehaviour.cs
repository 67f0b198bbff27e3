namespace Ferrowin.VariableObjects;

/// <summary>Shows a text in a label; an absent text shows as empty.</summary>
public class StringTextReferenceBehaviour : TextReferenceBehaviour<string?, StringVariable, StringReference>
{
    protected override string? FormatValue(string? value) => value;
}
