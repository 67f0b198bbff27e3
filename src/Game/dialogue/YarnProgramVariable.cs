using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>The conversation to run: a compiled dialogue program, or none.</summary>
public class YarnProgramVariable : Variable<DialogueProgram?>
{
}
