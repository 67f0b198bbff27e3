using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Jitters a vector around its start value through a chain of random offsets drawn from the world's random
/// generator as its play begins (so a seed replays the same shake), and lands exactly on the start value: when the
/// tween is made, unless it is made for a timeline built ahead, and again at each Restart of it or of its sequence,
/// as a shake made at that moment would draw them. <c>vibrato</c> is the number of direction changes per second;
/// each new direction turns back from the previous one by up to <c>randomness</c> degrees; with fade-out the offsets
/// shrink linearly to nothing.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _offsets;
    private readonly Vector3 _strength;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private bool _drawn;
    private Vector3 _start;

    public ShakeTween(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, float duration,
        Vector3 strength, int vibrato, float randomness, bool fadeOut, bool drawNow)
        : base(runner, duration)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _randomness = randomness;
        _fadeOut = fadeOut;
        SetEaseCore(Ease.Linear);
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        _offsets = new Vector3[segments + 1];
        if (drawNow)
        {
            DrawOffsets();
        }
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        DrawOffsets();
    }

    internal override void Startup()
    {
        // One made ahead and played without a Restart draws as it is first reached rather than stand still.
        if (!_drawn)
        {
            DrawOffsets();
        }

        _start = _getter();
    }

    internal override void Apply(float eased)
    {
        if (TargetGone())
        {
            return;
        }

        float t = Math.Clamp(eased, 0f, 1f) * (_offsets.Length - 1);
        int i = Math.Min((int)t, _offsets.Length - 2);
        _setter(_start + Vector3.Lerp(_offsets[i], _offsets[i + 1], t - i));
    }

    /// <summary>Offsets at the segment boundaries; the first and the last are zero.</summary>
    private void DrawOffsets()
    {
        _drawn = true;
        var random = Runner.World.Random;
        var offsets = _offsets;
        int segments = offsets.Length - 1;
        float spread = float.IsNaN(_randomness) ? 90f : Math.Clamp(_randomness, 0f, 180f);
        offsets[0] = Vector3.Zero;
        offsets[segments] = Vector3.Zero;
        var direction = RandomDirection(random);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                // Turn back from the previous direction, bent by up to `spread` degrees about a random axis.
                var axis = Vector3.Cross(direction, RandomDirection(random));
                if (axis.LengthSquared() < 1e-8f)
                {
                    axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
                }

                axis = Vector3.Normalize(axis);
                float angle = random.Range(-spread, spread) * MathUtil.Deg2Rad;
                direction = MathUtil.Rotate(Quaternion.CreateFromAxisAngle(axis, angle), -direction);
            }

            float fade = _fadeOut ? (float)(segments - i) / segments : 1f;
            offsets[i] = direction * _strength * fade;
        }
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        float z = random.Range(-1f, 1f);
        float phi = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
