using Engine.Animation;
using Engine.Core;
using Engine.Dialogue;

/// <summary>
/// A dialogue command, named by <c>_commandHandlerName</c>, that fires one trigger on <c>_animator</c>:
/// <c>&lt;&lt;car spin&gt;&gt;</c> fires "spin". Any other number of words, or a name the animator has no trigger
/// of, fires nothing and is one error line with the script's position; the dialogue goes on either way.
/// </summary>
public class YarnAnimationController : RunnerCommandBehaviour
{
    [SerializeField] internal Animator? _animator;
    [SerializeField] internal string _commandHandlerName = string.Empty;

    protected override string CommandName => _commandHandlerName;

    public void SetAnimatorTrigger(string[] parameters)
    {
        if (parameters is not { Length: 1 })
        {
            ReportCommandProblem($"expected one trigger name, found {parameters?.Length ?? 0} words; nothing plays");
            return;
        }

        if (_animator is null || !_animator.IsAlive)
        {
            ReportCommandProblem("_animator is not set; nothing plays");
            return;
        }

        if (!HasTrigger(_animator, parameters[0]))
        {
            ReportCommandProblem($"the animator on '{_animator.Name}' has no trigger '{parameters[0]}'; nothing plays");
            return;
        }

        _animator.SetTrigger(parameters[0]);
    }

    protected override void Start()
    {
        _Project.SettingsCheck.Require(this, _animator, nameof(_animator), "its command fires nothing");
        if (string.IsNullOrEmpty(_commandHandlerName))
        {
            _Project.SettingsCheck.Report(this, "_commandHandlerName is empty", "no command is registered");
        }
    }

    private protected override void Register(DialogueRunner runner) => runner.AddCommandHandler(CommandName, SetAnimatorTrigger);

    private static bool HasTrigger(Animator animator, string name)
    {
        if (animator.Controller is not { } controller)
        {
            return false;
        }

        foreach (var p in controller.Parameters)
        {
            if (p is not null && p.Type == AnimatorParameterType.Trigger && string.Equals(p.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
