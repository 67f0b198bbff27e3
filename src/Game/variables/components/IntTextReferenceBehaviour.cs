using System.Globalization;

namespace Ferrowin.VariableObjects;

/// <summary>Shows an integer in a label (plain decimal, minus sign when negative).</summary>
public class IntTextReferenceBehaviour : TextReferenceBehaviour<int, IntVariable, IntReference>
{
    protected override string? FormatValue(int value) => value.ToString(CultureInfo.CurrentCulture);
}
