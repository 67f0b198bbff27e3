namespace Engine.Data;

/// <summary>
/// The values a number setting may take, both ends included, checked whenever a file sets the field. A value
/// outside is an error line naming the file, the JSON path and the range; the field then keeps the value it had
/// (its default, or the prefab's), or, with <see cref="Clamp"/>, takes the nearest end of the range. On a vector the
/// range holds for every component.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ValidRangeAttribute : Attribute
{
    /// <summary>A range open at both ends until <see cref="Min"/> or <see cref="Max"/> is named.</summary>
    public ValidRangeAttribute()
    {
    }

    public ValidRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; set; } = double.NegativeInfinity;

    public double Max { get; set; } = double.PositiveInfinity;

    /// <summary>A value outside takes the nearest end instead of being dropped.</summary>
    public bool Clamp { get; set; }
}
