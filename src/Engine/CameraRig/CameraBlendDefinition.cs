using Engine.Animation;
using Engine.Core;

namespace Engine.CameraRig;

/// <summary>A blend: its style, its time in seconds and, for <see cref="CameraBlendStyle.Custom"/>, its curve.</summary>
public sealed class CameraBlendDefinition
{
    [SerializeField] private CameraBlendStyle _style = CameraBlendStyle.EaseInOut;
    [SerializeField] private float _time = 2f;
    [SerializeField] private AnimationCurve? _customCurve = null;

    public CameraBlendDefinition()
    {
    }

    public CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        _style = style;
        _time = time;
        _customCurve = customCurve;
    }

    public CameraBlendStyle Style => _style;

    /// <summary>Seconds of game time; 0 or less (or not a number) is a cut.</summary>
    public float Time => _time;

    public AnimationCurve? CustomCurve => _customCurve;

    /// <summary>True when the blend takes no time.</summary>
    public bool IsCut => _style == CameraBlendStyle.Cut || !(_time > 0f);

    /// <summary>The weight of the new camera at <paramref name="t"/> (0..1) of the blend's time.</summary>
    public float Weight(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return _style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - u * u,
            CameraBlendStyle.HardIn => t * t * t,
            CameraBlendStyle.HardOut => 1f - u * u * u,
            CameraBlendStyle.Custom when _customCurve is { KeyCount: > 0 } curve => t >= 1f ? 1f : curve.Evaluate(t),
            _ => t,
        };
    }
}
