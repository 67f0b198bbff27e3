namespace Engine.Data;

/// <summary>
/// The most entries a list setting may have. A longer list in a file is an error line naming the file, the JSON
/// path and the limit; its first <see cref="Max"/> entries are kept and the rest is not read.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class MaxEntriesAttribute : Attribute
{
    public MaxEntriesAttribute(int max)
    {
        Max = max;
    }

    public int Max { get; }
}
