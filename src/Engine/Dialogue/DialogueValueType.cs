namespace Engine.Dialogue;

/// <summary>The kind of a <see cref="DialogueValue"/>. The numbers and names are stored by variable storages.</summary>
public enum DialogueValueType
{
    Number = 0,
    String = 1,
    Bool = 2,
    Variable = 3,
    Null = 4,
}
