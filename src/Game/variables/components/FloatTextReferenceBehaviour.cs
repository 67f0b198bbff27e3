using System.Globalization;

namespace Ferrowin.VariableObjects;

/// <summary>Shows a float in a label in the general number format.</summary>
public class FloatTextReferenceBehaviour : TextReferenceBehaviour<float, FloatVariable, FloatReference>
{
    protected override string? FormatValue(float value) => value.ToString(CultureInfo.CurrentCulture);
}
