namespace Engine.Data;

/// <summary>The serialised fields of one type, in declaration order (most derived first), and by name.</summary>
internal sealed class FieldSet
{
    private readonly Dictionary<string, SerializedField> _byName;

    public FieldSet(SerializedField[] fields)
    {
        All = fields;
        _byName = new Dictionary<string, SerializedField>(fields.Length, StringComparer.Ordinal);
        foreach (var f in fields)
        {
            _byName[f.Name] = f;
        }
    }

    public SerializedField[] All { get; }

    public SerializedField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A field whose name differs only in case, for a "did you mean" hint.</summary>
    public SerializedField? FindIgnoringCase(string name)
    {
        foreach (var f in All)
        {
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return f;
            }
        }

        return null;
    }
}
