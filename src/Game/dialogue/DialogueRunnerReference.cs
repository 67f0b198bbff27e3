using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>A runner setting: a fixed runner or a <see cref="DialogueRunnerVariable"/>.</summary>
public class DialogueRunnerReference : Reference<DialogueRunner?, DialogueRunnerVariable>
{
    public DialogueRunnerReference()
    {
    }

    public DialogueRunnerReference(DialogueRunner? value)
        : base(value)
    {
    }

    public DialogueRunnerReference(DialogueRunnerVariable? variable)
        : base(variable)
    {
    }
}
