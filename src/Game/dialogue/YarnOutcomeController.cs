using Engine.Dialogue;
using Ferrowin.VariableObjects;

namespace _Project.Dialogue;

/// <summary>
/// The "set_outcome" command: <c>&lt;&lt;set_outcome true&gt;&gt;</c> stores how the conversation went in
/// <c>_conversationOutcome</c>. The first word must be true or false (any letter case); further words are ignored.
/// </summary>
public class YarnOutcomeController : RunnerCommandBehaviour
{
    public const string CommandHandlerName = "set_outcome";

    [Engine.Core.SerializeField] internal BoolVariable? _conversationOutcome;

    protected override string CommandName => CommandHandlerName;

    public void SetOutcome(string[] parameters)
    {
        if (parameters is null || parameters.Length == 0 || !bool.TryParse(parameters[0].Trim(), out bool outcome))
        {
            ReportCommandProblem(parameters is { Length: > 0 }
                ? $"expected true or false, found '{parameters[0]}'; the outcome stays as it was"
                : "expected true or false; the outcome stays as it was");
            return;
        }

        if (SettingsCheck.Require(this, _conversationOutcome, nameof(_conversationOutcome), "the outcome is not kept"))
        {
            _conversationOutcome.Value = outcome;
        }
    }

    private protected override void Register(DialogueRunner runner) => runner.AddCommandHandler(CommandName, SetOutcome);
}
