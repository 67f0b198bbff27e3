using _Project;
using Engine.Core;
using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>
/// Restarts <c>_dialogueRunner</c> on the bound program whenever it changes (and when enabled): stop, clear the
/// programs, and for a program: load it, publish the runner again through <c>_dialogueRunnerVariable</c> (none,
/// then the runner, so every command component registers anew), and start at the runner's start node. Switching
/// to none stops the dialogue and leaves the published runner as it is.
/// </summary>
public class YarnProgramSwitcher : ReferenceBehaviour<DialogueProgram?, YarnProgramVariable, YarnProgramReference>
{
    [SerializeField] internal DialogueRunner? _dialogueRunner;
    [SerializeField] internal DialogueRunnerVariable? _dialogueRunnerVariable;

    protected override void OnValueChanged(DialogueProgram? oldValue, DialogueProgram? newValue)
    {
        if (!SettingsCheck.Require(this, _dialogueRunner, nameof(_dialogueRunner), "no conversation runs"))
        {
            return;
        }

        _dialogueRunner.Stop();
        _dialogueRunner.ClearPrograms();
        if (newValue is null)
        {
            return;
        }

        _dialogueRunner.AddProgram(newValue);

        // The commands register before the first statement runs, so a script may open with one.
        if (_dialogueRunnerVariable is not null)
        {
            _dialogueRunnerVariable.Value = null;
            _dialogueRunnerVariable.Value = _dialogueRunner;
        }

        _dialogueRunner.StartDialogue();
    }
}
