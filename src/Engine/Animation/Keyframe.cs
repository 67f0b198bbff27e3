using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per second) the curve has
/// arriving at the key and leaving it. An infinite tangent makes the curve hold the key's value until the next key.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    [SerializeField] private float _time;
    [SerializeField] private float _value;
    [SerializeField] private float _inTangent;
    [SerializeField] private float _outTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        _time = time;
        _value = value;
        _inTangent = inTangent;
        _outTangent = outTangent;
    }

    public float Time
    {
        readonly get => _time;
        set => _time = value;
    }

    public float Value
    {
        readonly get => _value;
        set => _value = value;
    }

    /// <summary>Slope arriving at the key, from the previous one.</summary>
    public float InTangent
    {
        readonly get => _inTangent;
        set => _inTangent = value;
    }

    /// <summary>Slope leaving the key, towards the next one.</summary>
    public float OutTangent
    {
        readonly get => _outTangent;
        set => _outTangent = value;
    }

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public readonly bool Equals(Keyframe other) =>
        _time.Equals(other._time) && _value.Equals(other._value) && _inTangent.Equals(other._inTangent) &&
        _outTangent.Equals(other._outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(_time, _value, _inTangent, _outTangent);

    public override readonly string ToString() => $"({_time}, {_value}; in {_inTangent}, out {_outTangent})";
}
