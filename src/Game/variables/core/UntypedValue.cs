using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Any variable's value without its static type, as a small tagged struct so that change events and conditions
/// never box. Two values are equal only when they are of the same kind with equal contents: numbers exactly (a
/// float NaN equals a float NaN), text character by character, colours and vectors component by component in the same way,
/// references by identity. The integer 1 never equals the float 1.
/// </summary>
public readonly struct UntypedValue : IEquatable<UntypedValue>
{
    // Bool and int share _int; float, colour and vector share _numbers; text and references share _reference.
    private readonly int _int;
    private readonly Vector4 _numbers;
    private readonly object? _reference;

    private UntypedValue(UntypedValueKind kind, int i, Vector4 numbers, object? reference)
    {
        Kind = kind;
        _int = i;
        _numbers = numbers;
        _reference = reference;
    }

    public static UntypedValue None => default;

    public UntypedValueKind Kind { get; }

    /// <summary>Bool, integer, float and text values have an order within their own kind.</summary>
    public bool IsOrdered => Kind is UntypedValueKind.Bool or UntypedValueKind.Int or UntypedValueKind.Float or UntypedValueKind.String;

    public bool AsBool => _int != 0;

    public int AsInt => _int;

    public float AsFloat => _numbers.X;

    public string? AsString => _reference as string;

    public Color AsColor => new(_numbers.X, _numbers.Y, _numbers.Z, _numbers.W);

    public Vector3 AsVector3 => new(_numbers.X, _numbers.Y, _numbers.Z);

    public object? AsReference => Kind == UntypedValueKind.Reference ? _reference : null;

    public static UntypedValue FromBool(bool value) => new(UntypedValueKind.Bool, value ? 1 : 0, default, null);

    public static UntypedValue FromInt(int value) => new(UntypedValueKind.Int, value, default, null);

    public static UntypedValue FromFloat(float value) => new(UntypedValueKind.Float, 0, new Vector4(value, 0f, 0f, 0f), null);

    /// <summary>Text; null gives the empty value.</summary>
    public static UntypedValue FromString(string? value) =>
        value is null ? default : new(UntypedValueKind.String, 0, default, value);

    public static UntypedValue FromColor(Color value) =>
        new(UntypedValueKind.Color, 0, new Vector4(value.R, value.G, value.B, value.A), null);

    public static UntypedValue FromVector3(Vector3 value) =>
        new(UntypedValueKind.Vector3, 0, new Vector4(value.X, value.Y, value.Z, 0f), null);

    /// <summary>A reference compared by identity; null gives the empty value.</summary>
    public static UntypedValue FromReference(object? value) => value switch
    {
        null => default,
        string s => FromString(s),
        _ => new(UntypedValueKind.Reference, 0, default, value),
    };

    /// <summary>
    /// The untyped form of a value of a variable's type. The type tests are resolved per instantiation by the JIT,
    /// so value types are read in place and never boxed.
    /// </summary>
    public static UntypedValue From<T>(T value)
    {
        if (typeof(T) == typeof(bool))
        {
            return FromBool(Unsafe.As<T, bool>(ref value));
        }

        if (typeof(T) == typeof(int))
        {
            return FromInt(Unsafe.As<T, int>(ref value));
        }

        if (typeof(T) == typeof(float))
        {
            return FromFloat(Unsafe.As<T, float>(ref value));
        }

        if (typeof(T) == typeof(Color))
        {
            return FromColor(Unsafe.As<T, Color>(ref value));
        }

        if (typeof(T) == typeof(Vector3))
        {
            return FromVector3(Unsafe.As<T, Vector3>(ref value));
        }

        if (typeof(T).IsValueType)
        {
            // A programming error, never a data one: every variable kind of the game is one of the above or a class.
            throw new NotSupportedException($"{typeof(T).Name} has no untyped form");
        }

        return FromReference(value);
    }

    public bool Equals(UntypedValue other)
    {
        if (Kind != other.Kind)
        {
            return false;
        }

        return Kind switch
        {
            UntypedValueKind.None => true,
            UntypedValueKind.Bool or UntypedValueKind.Int => _int == other._int,
            UntypedValueKind.Float => _numbers.X.Equals(other._numbers.X),
            UntypedValueKind.String => string.Equals((string?)_reference, (string?)other._reference, StringComparison.Ordinal),
            UntypedValueKind.Color => ValueEquality.Colors(AsColor, other.AsColor),
            UntypedValueKind.Vector3 => ValueEquality.Vectors(AsVector3, other.AsVector3),
            _ => ReferenceEquals(_reference, other._reference),
        };
    }

    public override bool Equals(object? obj) => obj is UntypedValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        UntypedValueKind.Bool or UntypedValueKind.Int => HashCode.Combine(Kind, _int),
        UntypedValueKind.Float => HashCode.Combine(Kind, _numbers.X),
        UntypedValueKind.String => HashCode.Combine(Kind, string.GetHashCode((string)_reference!, StringComparison.Ordinal)),
        UntypedValueKind.Color or UntypedValueKind.Vector3 => HashCode.Combine(Kind, _numbers),
        UntypedValueKind.Reference => HashCode.Combine(Kind, RuntimeHelpers.GetHashCode(_reference)),
        _ => (int)Kind,
    };

    public static bool operator ==(UntypedValue a, UntypedValue b) => a.Equals(b);

    public static bool operator !=(UntypedValue a, UntypedValue b) => !a.Equals(b);

    /// <summary>
    /// Orders two values of the same ordered kind: false before true, numbers by value (a NaN before every other
    /// float and equal to itself), text by the current culture. Returns false, leaving <paramref name="order"/>
    /// 0, when the kinds differ or either value has no order.
    /// </summary>
    public static bool TryCompareOrder(UntypedValue a, UntypedValue b, out int order)
    {
        order = 0;
        if (a.Kind != b.Kind || !a.IsOrdered)
        {
            return false;
        }

        order = a.Kind switch
        {
            UntypedValueKind.Bool => a.AsBool.CompareTo(b.AsBool),
            UntypedValueKind.Int => a._int.CompareTo(b._int),
            UntypedValueKind.Float => a._numbers.X.CompareTo(b._numbers.X),
            _ => string.Compare((string?)a._reference, (string?)b._reference, StringComparison.CurrentCulture),
        };
        return true;
    }

    public override string ToString() => Kind switch
    {
        UntypedValueKind.None => "none",
        UntypedValueKind.Bool => AsBool ? "true" : "false",
        UntypedValueKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        UntypedValueKind.Float => _numbers.X.ToString(CultureInfo.InvariantCulture),
        UntypedValueKind.String => "\"" + (string)_reference! + "\"",
        UntypedValueKind.Color => AsColor.ToString(),
        UntypedValueKind.Vector3 => AsVector3.ToString(),
        _ => _reference!.ToString() ?? "reference",
    };
}
