using Engine.Core;
using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>
/// The common part of the components that add one dialogue command to a runner: whenever the bound runner changes
/// (old, new), and when enabled, the command leaves the old runner and joins the new one; when the component is
/// destroyed it leaves the runner it is on.
/// </summary>
public abstract class RunnerCommandBehaviour : ReferenceBehaviour<DialogueRunner?, DialogueRunnerVariable, DialogueRunnerReference>
{
    private DialogueRunner? _registeredOn;

    /// <summary>The name the command is registered under.</summary>
    protected abstract string CommandName { get; }

    /// <summary>Adds this component's handler to a runner under <see cref="CommandName"/>.</summary>
    private protected abstract void Register(DialogueRunner runner);

    protected override void OnValueChanged(DialogueRunner? oldValue, DialogueRunner? newValue)
    {
        if (EngineObject.Alive(oldValue))
        {
            oldValue!.RemoveCommandHandler(CommandName);
        }

        if (EngineObject.Alive(newValue) && !string.IsNullOrEmpty(CommandName))
        {
            Register(newValue!);
            _registeredOn = newValue;
        }
    }

    /// <summary>
    /// One error line for a command that cannot do what its words ask: with the script, node and line when the
    /// runner is there, else naming this component.
    /// </summary>
    private protected void ReportCommandProblem(string problem)
    {
        if (Value is { } runner && runner.IsAlive)
        {
            runner.ReportCommandError(problem);
        }
        else
        {
            _Project.SettingsCheck.Report(this, $"{CommandName}: {problem}");
        }
    }

    protected override void OnDestroy()
    {
        // A handler left behind would run on a component that is gone.
        if (EngineObject.Alive(_registeredOn))
        {
            _registeredOn!.RemoveCommandHandler(CommandName);
        }

        _registeredOn = null;
    }
}
