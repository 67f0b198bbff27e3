using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>The dialogue runner of the moment, published by <see cref="YarnProgramSwitcher"/> for the command components.</summary>
public class DialogueRunnerVariable : Variable<DialogueRunner?>
{
}
