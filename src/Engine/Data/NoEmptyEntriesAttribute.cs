namespace Engine.Data;

/// <summary>
/// Every entry of a list setting of references must name something: a <c>null</c> or <c>""</c> entry in a file is an
/// error line naming the file and the entry's JSON path. The entry stays empty, so the others keep their places.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NoEmptyEntriesAttribute : Attribute
{
}
