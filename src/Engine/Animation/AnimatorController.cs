using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A state machine as data: named parameters, states with clips, transitions between them (and from any state),
/// and the state it starts in (the first state when none is named). <see cref="Animator"/> components run it.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    [SerializeField] private List<AnimatorParameter> _parameters = new();
    [SerializeField] private List<AnimatorState> _states = new();
    [SerializeField] private List<AnimatorTransition> _anyStateTransitions = new();
    [SerializeField] private string _defaultState = string.Empty;

    public List<AnimatorParameter> Parameters => _parameters ??= new List<AnimatorParameter>();

    public List<AnimatorState> States => _states ??= new List<AnimatorState>();

    /// <summary>Checked before the current state's own transitions; they never lead to the state that plays.</summary>
    public List<AnimatorTransition> AnyStateTransitions => _anyStateTransitions ??= new List<AnimatorTransition>();

    public string DefaultState
    {
        get => _defaultState ?? string.Empty;
        set => _defaultState = value;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter(name, type));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorState(name, clip);
        States.Add(state);
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal string Describe() => string.IsNullOrEmpty(AssetPath) ? $"state machine '{Name}'" : AssetPath;
}
