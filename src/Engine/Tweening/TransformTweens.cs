using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Tweens of a transform. Each is tied to the transform and stops quietly if its object is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="worldTarget"/> (sampled now; a moving target is not followed).</summary>
    public static Tween TweenMove(this Transform transform, Vector3 worldTarget, float duration) =>
        transform.World.Tweens.To(() => transform.Position, v => transform.Position = v, worldTarget, duration)
            .SetTarget(transform);

    public static Tween TweenLocalMove(this Transform transform, Vector3 localTarget, float duration) =>
        transform.World.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, localTarget,
            duration).SetTarget(transform);

    public static Tween TweenScale(this Transform transform, Vector3 scale, float duration) =>
        transform.World.Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration)
            .SetTarget(transform);

    public static Tween TweenScale(this Transform transform, float scale, float duration) =>
        transform.TweenScale(new Vector3(scale), duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and returns it to where it started.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        transform.World.Tweens.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration,
            vibrato, elasticity).SetTarget(transform);

    /// <summary>
    /// Shakes the local scale by up to <paramref name="strength"/> on every axis and returns it to where it started;
    /// <paramref name="drawNow"/> as for <see cref="TweenRunner.Shake"/>.
    /// </summary>
    public static Tween TweenShakeScale(this Transform transform, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool drawNow = true) =>
        transform.TweenShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut, drawNow);

    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool drawNow = true) =>
        transform.World.Tweens.Shake(() => transform.LocalScale, v => transform.LocalScale = v, duration, strength,
            vibrato, randomness, fadeOut, drawNow).SetTarget(transform);
}
