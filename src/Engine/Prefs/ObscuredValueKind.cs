namespace Engine.Prefs;

/// <summary>The type a value was stored with in the obscured store; written to disk, so never renumber.</summary>
internal enum ObscuredValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
}
