using System.Reflection;

namespace Engine.Data;

/// <summary>A field the data can set: public, or private and marked [SerializeField].</summary>
internal sealed class SerializedField
{
    public SerializedField(FieldInfo field)
    {
        Field = field;
        Kind = TypeKinds.Of(field.FieldType);
        Rules = FieldRules.For(field, Kind);
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public Type FieldType => Field.FieldType;

    public ValueKind Kind { get; }

    /// <summary>The values the field's attributes allow; null when it has no such attributes.</summary>
    public FieldRules? Rules { get; }
}
