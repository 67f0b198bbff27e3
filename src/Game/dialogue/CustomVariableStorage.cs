using Engine.Dialogue;

/// <summary>
/// Keeps every dialogue variable in the obscured preference store, so a conversation's state survives restarts:
/// "YARN_VARIABLE_TYPE_" + name holds the value's kind by name ("Number", "Bool", ...), "YARN_VARIABLE_" + name
/// the value (a float, a bool, or text for the other kinds). A name never stored, or a damaged kind record, reads
/// as a number; nothing ever resets the records.
/// </summary>
public class CustomVariableStorage : VariableStorage
{
    public const string TypeKeyPrefix = "YARN_VARIABLE_TYPE_";
    public const string ValueKeyPrefix = "YARN_VARIABLE_";

    public override DialogueValue GetValue(string variableName)
    {
        var store = World.ObscuredPrefs;
        string valueKey = ValueKeyPrefix + variableName;
        return ParseType(store.GetString(TypeKeyPrefix + variableName, string.Empty)) switch
        {
            DialogueValueType.Number => DialogueValue.FromNumber(store.GetFloat(valueKey, 0f)),
            DialogueValueType.Bool => DialogueValue.FromBool(store.GetBool(valueKey, false)),
            _ => DialogueValue.FromString(store.GetString(valueKey, string.Empty)),
        };
    }

    public override void SetValue(string variableName, DialogueValue value)
    {
        var store = World.ObscuredPrefs;
        string valueKey = ValueKeyPrefix + variableName;
        store.SetString(TypeKeyPrefix + variableName, value.Type.ToString());
        switch (value.Type)
        {
            case DialogueValueType.Number:
                store.SetFloat(valueKey, value.AsNumber);
                break;
            case DialogueValueType.Bool:
                store.SetBool(valueKey, value.AsBool);
                break;
            default:
                store.SetString(valueKey, value.AsString);
                break;
        }
    }

    /// <summary>Does nothing: stored variables stay as they are.</summary>
    public override void ResetToDefaults()
    {
    }

    // Exactly the stored names, case and all; anything else (a number, a blank, nothing) is a number.
    private static DialogueValueType ParseType(string name) => name switch
    {
        "String" => DialogueValueType.String,
        "Bool" => DialogueValueType.Bool,
        "Variable" => DialogueValueType.Variable,
        "Null" => DialogueValueType.Null,
        _ => DialogueValueType.Number,
    };
}
