using Engine.Core;

namespace Engine.Animation;

/// <summary>A named parameter of a state machine with its kind and its starting value.</summary>
public sealed class AnimatorParameter
{
    [SerializeField] private string _name = string.Empty;
    [SerializeField] private AnimatorParameterType _type;
    [SerializeField] private float _defaultFloat;
    [SerializeField] private int _defaultInt;
    [SerializeField] private bool _defaultBool;

    public AnimatorParameter()
    {
    }

    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        _name = name;
        _type = type;
    }

    public string Name
    {
        get => _name ?? string.Empty;
        set => _name = value;
    }

    public AnimatorParameterType Type
    {
        get => _type;
        set => _type = value;
    }

    public float DefaultFloat
    {
        get => _defaultFloat;
        set => _defaultFloat = value;
    }

    public int DefaultInt
    {
        get => _defaultInt;
        set => _defaultInt = value;
    }

    /// <summary>Starting value of a bool (a trigger always starts unset).</summary>
    public bool DefaultBool
    {
        get => _defaultBool;
        set => _defaultBool = value;
    }
}
