using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// The equality a variable uses to decide whether a set changes anything: numbers exactly (a float NaN equals a
/// float NaN), colours and vectors component by component in the same way, text character by character and other
/// references by identity. Colours deliberately do not use <see cref="Color"/>'s own approximate rule: a variable
/// that is set to a slightly different colour has changed, and its listeners must hear of it.
/// </summary>
internal static class ValueEquality
{
    /// <summary>Resolved per instantiation by the JIT, so value types are compared in place, without boxing.</summary>
    public static bool AreEqual<T>(T a, T b)
    {
        if (typeof(T) == typeof(float))
        {
            return Unsafe.As<T, float>(ref a).Equals(Unsafe.As<T, float>(ref b));
        }

        if (typeof(T) == typeof(Color))
        {
            return Colors(Unsafe.As<T, Color>(ref a), Unsafe.As<T, Color>(ref b));
        }

        if (typeof(T) == typeof(Vector3))
        {
            return Vectors(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b));
        }

        if (typeof(T).IsValueType)
        {
            return EqualityComparer<T>.Default.Equals(a, b);
        }

        if (a is string s)
        {
            return b is string t && string.Equals(s, t, StringComparison.Ordinal);
        }

        return ReferenceEquals(a, b);
    }

    public static bool Colors(Color a, Color b) =>
        a.R.Equals(b.R) && a.G.Equals(b.G) && a.B.Equals(b.B) && a.A.Equals(b.A);

    public static bool Vectors(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);
}
