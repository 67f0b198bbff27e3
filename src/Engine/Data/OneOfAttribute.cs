namespace Engine.Data;

/// <summary>
/// The texts a string setting may hold (case-sensitive). Any other text in a file, or <c>null</c>, is an error line
/// naming the file, the JSON path and the allowed texts; the field keeps the value it had.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class OneOfAttribute : Attribute
{
    public OneOfAttribute(params string[] values)
    {
        Values = values;
    }

    public string[] Values { get; }
}
