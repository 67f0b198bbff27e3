using Engine.Animation;
using Engine.Core;
using Engine.Dialogue;

/// <summary>
/// A dialogue command, named by <c>_commandHandlerName</c>, that fires one trigger on <c>_animator</c>:
/// <c>&lt;&lt;wave Hello&gt;&gt;</c> fires "Hello". Any other number of words fires nothing.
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
            return;
        }

        if (_animator is not null && _animator.IsAlive)
        {
            _animator.SetTrigger(parameters[0]);
        }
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
}
