namespace Engine.Dialogue;

/// <summary>
/// Where a dialogue runner keeps the script's variables. Names are passed as the script writes them, with their
/// leading '$'. A name that was never set reads as the number 0.
/// </summary>
public interface IVariableStorage
{
    DialogueValue GetValue(string variableName);

    void SetValue(string variableName, DialogueValue value);

    /// <summary>Puts the storage back to its starting state (what that is, is the storage's own rule).</summary>
    void ResetToDefaults();
}
