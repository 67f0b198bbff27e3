using Engine.Core;

namespace Engine.Animation;

/// <summary>A state of a state machine: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    [SerializeField] private string _name = string.Empty;
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private List<AnimatorTransition> _transitions = new();

    public AnimatorState()
    {
    }

    public AnimatorState(string name, AnimationClip? clip)
    {
        _name = name;
        _clip = clip;
    }

    public string Name
    {
        get => _name ?? string.Empty;
        set => _name = value;
    }

    /// <summary>The clip the state plays; a state without one just waits (its length counts as one second).</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Checked in order; the first that may fire does.</summary>
    public List<AnimatorTransition> Transitions => _transitions ??= new List<AnimatorTransition>();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
