using _Project;
using Engine.Animation;
using Engine.Core;
using Ferrowin.VariableObjects;

/// <summary>
/// Drives parameters of an animation state machine from settings: each entry follows one bool, float or int
/// reference (its <c>_type</c> says which) and writes it to the parameter of its name, once when enabled and then on
/// every change while enabled.
/// </summary>
public partial class AnimatorParameterController : Component
{
    [SerializeField] internal Animator? _animator;

    [SerializeField] internal Parameter[] _parameters = [];

    private bool _reported;

    protected override void OnEnable()
    {
        if (!SettingsCheck.RequireOnce(this, _animator, nameof(_animator), ref _reported, "no parameter is driven"))
        {
            return;
        }

        for (int i = 0; i < _parameters.Length; i++)
        {
            _parameters[i]?.Subscribe(_animator);
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _parameters.Length; i++)
        {
            _parameters[i]?.Unsubscribe();
        }
    }
}
