/*
 * Carries the data of one transition test and evaluates nothing itself; AnimatorTransition.When
 * builds one in a single call and appends it to the transition's conditions.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    [SerializeField] private string _parameter = string.Empty;
    [SerializeField] private AnimatorConditionMode _mode;
    [SerializeField] private float _threshold;

    public AnimatorCondition()
    {
    }

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        _mode = mode;
        _parameter = parameter;
        _threshold = threshold;
    }

    public string Parameter
    {
        // The constructor and the setter store a null name as it is, so the fallback sits here and
        // readers get an empty string instead.
        get => _parameter ?? string.Empty;
        set => _parameter = value;
    }

    public AnimatorConditionMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public float Threshold
    {
        get => _threshold;
        set => _threshold = value;
    }
}
