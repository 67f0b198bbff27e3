using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A switch from one state to <see cref="Destination"/> when all its conditions hold and, with an exit time, once
/// the state has played <see cref="ExitTime"/> lengths of its clip. Switches are instant (poses are not blended).
/// A transition needs a condition or an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    [SerializeField] private string _destination = string.Empty;
    [SerializeField] private bool _hasExitTime;
    [SerializeField] private float _exitTime = 1f;
    [SerializeField] private List<AnimatorCondition> _conditions = new();

    public AnimatorTransition()
    {
    }

    public AnimatorTransition(string destination) => _destination = destination;

    /// <summary>Name of the state the transition leads to.</summary>
    public string Destination
    {
        get => _destination ?? string.Empty;
        set => _destination = value;
    }

    public bool HasExitTime
    {
        get => _hasExitTime;
        set => _hasExitTime = value;
    }

    /// <summary>Normalised time of the state (1 = one length of its clip) from which the transition may fire.</summary>
    public float ExitTime
    {
        get => _exitTime;
        set => _exitTime = value;
    }

    public List<AnimatorCondition> Conditions => _conditions ??= new List<AnimatorCondition>();

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Lets the transition fire only once the state has played this much of its clip.</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        _hasExitTime = true;
        _exitTime = exitTime;
        return this;
    }
}
