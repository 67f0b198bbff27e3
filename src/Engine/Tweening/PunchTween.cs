using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Springs a vector out towards start + punch and back, oscillating <c>vibrato</c> times with a linearly decaying
/// amplitude, and lands exactly on the start value. Elasticity (0..1) scales the swings past the start in the
/// opposite direction: 0 never crosses the start, 1 swings as far back as forward.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly float _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity)
        : base(runner, duration)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
        SetEaseCore(Ease.Linear);
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float eased)
    {
        if (!TargetGone())
        {
            _setter(_start + _punch * Offset(eased));
        }
    }

    private float Offset(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        float wave = MathF.Sin(2f * MathF.PI * _vibrato * t);
        if (wave < 0f)
        {
            wave *= _elasticity;
        }

        return wave * (1f - t);
    }
}
