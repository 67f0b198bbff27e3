using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// One animated property of a clip: a curve (clip seconds to value) and where it goes: the object at
/// <see cref="Path"/> below the animated object (names separated by '/', empty for the animated object itself) and
/// the property named in <see cref="AnimationProperties"/> form, such as "Transform.LocalPosition.x".
/// </summary>
public sealed class AnimationCurveBinding
{
    [SerializeField] private string _path = string.Empty;
    [SerializeField] private string _property = string.Empty;
    [SerializeField] private AnimationCurve _curve = new();

    public AnimationCurveBinding()
    {
    }

    public AnimationCurveBinding(string path, string property, AnimationCurve curve)
    {
        _path = path;
        _property = property;
        _curve = curve;
    }

    public string Path
    {
        get => _path ?? string.Empty;
        set => _path = value;
    }

    public string Property
    {
        get => _property ?? string.Empty;
        set => _property = value;
    }

    public AnimationCurve Curve
    {
        get => _curve ??= new AnimationCurve();
        set => _curve = value;
    }
}
