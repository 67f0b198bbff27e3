/*
 * Interpolates each value type for ValueTween, which calls Lerp through its TMath type argument; t
 * is not clamped, so an overshooting ease carries values past the end.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>Whole numbers round to the nearest integer, halves to the even neighbour.</summary>
internal readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int from, int to, float t)
    {
        // Widening before the subtraction keeps a span such as -2000000000 to 2000000000 from
        // overflowing int.
        double v = from + ((double)to - from) * t;
        v = Math.Round(v, MidpointRounding.ToEven);
        // An overshoot beyond the int range saturates at the nearest limit.
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color from, Color to, float t) => from + (to - from) * t;
}
