using System.Reflection;

namespace Engine.Data;

/// <summary>A field the data can set: public, or private and marked [SerializeField].</summary>
internal sealed class SerializedField
{
    public SerializedField(FieldInfo field)
    {
        Field = field;
        Kind = TypeKinds.Of(field.FieldType);
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public Type FieldType => Field.FieldType;

    public ValueKind Kind { get; }
}
