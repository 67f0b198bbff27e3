namespace Engine.Tweening;

/// <summary>Interpolation of one value type, resolved at compile time so running tweens neither box nor allocate.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Unclamped: eases that overshoot carry the value past its ends.</summary>
    static abstract T Lerp(T from, T to, float t);
}
