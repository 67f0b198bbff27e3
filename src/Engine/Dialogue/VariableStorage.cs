using Engine.Core;

namespace Engine.Dialogue;

/// <summary>
/// A variable storage that sits on a scene object, so a scene can hand one to a <see cref="DialogueRunner"/>
/// (its <c>_variableStorage</c> field, or a storage on the runner's own object).
/// </summary>
public abstract class VariableStorage : Component, IVariableStorage
{
    public abstract DialogueValue GetValue(string variableName);

    public abstract void SetValue(string variableName, DialogueValue value);

    public abstract void ResetToDefaults();
}
