using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A call a clip makes at a point of its timeline: the public method <see cref="FunctionName"/> of each enabled
/// component on the animated object, with no argument or with the string, float or int parameter (or the event
/// itself), whichever that method takes.
/// </summary>
public sealed class AnimationEvent
{
    [SerializeField] private float _time;
    [SerializeField] private string _functionName = string.Empty;
    [SerializeField] private string? _stringParameter;
    [SerializeField] private float _floatParameter;
    [SerializeField] private int _intParameter;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string? stringParameter = null)
    {
        _time = time;
        _functionName = functionName;
        _stringParameter = stringParameter;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public string FunctionName
    {
        get => _functionName ?? string.Empty;
        set => _functionName = value;
    }

    public string? StringParameter
    {
        get => _stringParameter;
        set => _stringParameter = value;
    }

    public float FloatParameter
    {
        get => _floatParameter;
        set => _floatParameter = value;
    }

    public int IntParameter
    {
        get => _intParameter;
        set => _intParameter = value;
    }
}
