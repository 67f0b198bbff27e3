namespace Engine.Dialogue;

/// <summary>Variables kept in memory for the life of the runner: what a runner uses when a scene gives it none.</summary>
public sealed class MemoryVariableStorage : IVariableStorage
{
    private readonly Dictionary<string, DialogueValue> _values = new(StringComparer.Ordinal);

    public DialogueValue GetValue(string variableName) =>
        _values.TryGetValue(variableName, out var v) ? v : DialogueValue.FromNumber(0f);

    public void SetValue(string variableName, DialogueValue value) => _values[variableName] = value;

    public void ResetToDefaults() => _values.Clear();
}
