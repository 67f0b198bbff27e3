using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>A program setting: a fixed program or a <see cref="YarnProgramVariable"/>.</summary>
public class YarnProgramReference : Reference<DialogueProgram?, YarnProgramVariable>
{
    public YarnProgramReference()
    {
    }

    public YarnProgramReference(DialogueProgram? value)
        : base(value)
    {
    }

    public YarnProgramReference(YarnProgramVariable? variable)
        : base(variable)
    {
    }
}
