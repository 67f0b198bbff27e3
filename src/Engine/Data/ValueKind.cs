namespace Engine.Data;

/// <summary>How the loader and the cloner treat a field's type.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    Nullable,
    Asset,
    GameObject,
    Component,
    EngineObject,
    Event,

    /// <summary>A plain struct of the game's or the engine's data (copied by value; its fields bound one by one).</summary>
    PlainStruct,

    /// <summary>A plain data class, or an abstract class or interface filled through "$type".</summary>
    PlainClass,
}
