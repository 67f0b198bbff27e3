using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Data;

/// <summary>
/// What a field's own attributes (<see cref="ValidRangeAttribute"/>, <see cref="OneOfAttribute"/>,
/// <see cref="MaxEntriesAttribute"/>, <see cref="NoEmptyEntriesAttribute"/>) allow, read once per field. The binder
/// asks it about every value a file gives the field; a value it refuses is one error line and the field is not set
/// (or, for a clamped range, set to the nearest end).
/// </summary>
internal sealed class FieldRules
{
    private readonly ValidRangeAttribute? _range;
    private readonly string[]? _oneOf;

    private FieldRules(FieldInfo field, ValueKind kind)
    {
        _range = field.GetCustomAttribute<ValidRangeAttribute>(inherit: true);
        _oneOf = field.GetCustomAttribute<OneOfAttribute>(inherit: true)?.Values;
        MaxEntries = field.GetCustomAttribute<MaxEntriesAttribute>(inherit: true)?.Max ?? int.MaxValue;
        NoEmptyEntries = field.IsDefined(typeof(NoEmptyEntriesAttribute), inherit: true);
        Misuse = FindMisuse(field, kind);
        if (Misuse is not null)
        {
            _range = null;
            _oneOf = null;
            MaxEntries = int.MaxValue;
            NoEmptyEntries = false;
        }
    }

    /// <summary>Entries of a list that are read; a longer list is an error and loses the rest.</summary>
    public int MaxEntries { get; }

    /// <summary>A null or "" entry of the list is an error.</summary>
    public bool NoEmptyEntries { get; }

    /// <summary>An attribute that does not fit the field's type (a mistake in code); none of the rules then apply.</summary>
    public string? Misuse { get; }

    /// <summary>The rules of a field, or null when it has none.</summary>
    public static FieldRules? For(FieldInfo field, ValueKind kind) =>
        field.IsDefined(typeof(ValidRangeAttribute), true) || field.IsDefined(typeof(OneOfAttribute), true) ||
        field.IsDefined(typeof(MaxEntriesAttribute), true) || field.IsDefined(typeof(NoEmptyEntriesAttribute), true)
            ? new FieldRules(field, kind)
            : null;

    /// <summary>
    /// Checks a value read for the field. True with <paramref name="value"/> to set (clamped when the range says
    /// so); false after one error line when the field keeps <paramref name="current"/>.
    /// </summary>
    public bool Accept(LoadContext ctx, string path, JsonElement json, object? current, ref object? value)
    {
        if (_oneOf is not null)
        {
            if (value is string s && Array.IndexOf(_oneOf, s) >= 0)
            {
                return true;
            }

            ctx.Error(path, $"expected one of {string.Join(", ", _oneOf)}, found {JsonText.Describe(json)}; keeping {JsonText.Value(current)}");
            return false;
        }

        if (_range is null || value is null)
        {
            return true;
        }

        if (value is Vector2 or Vector3 or Vector4)
        {
            var v = ToVector4(value, out int n);
            bool inside = true;
            for (int i = 0; i < n; i++)
            {
                inside &= Inside(v[i], single: true);
            }

            if (inside)
            {
                return true;
            }

            var clamped = FromVector4(Vector4.Clamp(v, new Vector4((float)_range.Min), new Vector4((float)_range.Max)), value.GetType());
            return Refuse(ctx, path, $"every component {RangeText(single: true)}", JsonText.Value(value), current, clamped, ref value);
        }

        double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (Inside(d, single: value is float))
        {
            return true;
        }

        string what = value is float or double ? "a number" : "an integer";
        object nearest = value is float
            ? Math.Clamp((float)d, (float)_range.Min, (float)_range.Max)
            : Convert.ChangeType(Math.Clamp(d, _range.Min, _range.Max), value.GetType(), CultureInfo.InvariantCulture);
        return Refuse(ctx, path, $"{what} {RangeText(single: value is float)}", JsonText.Describe(json), current, nearest, ref value);
    }

    private bool Refuse(LoadContext ctx, string path, string expected, string found, object? current, object nearest, ref object? value)
    {
        if (_range!.Clamp)
        {
            ctx.Error(path, $"expected {expected}, found {found}; using {JsonText.Value(nearest)}");
            value = nearest;
            return true;
        }

        ctx.Error(path, $"expected {expected}, found {found}; keeping {JsonText.Value(current)}");
        return false;
    }

    /// <summary>A float is held to the bounds as floats, so 0.7 in a file meets a bound of 0.7.</summary>
    private bool Inside(double d, bool single) => single
        ? (float)d >= (float)_range!.Min && (float)d <= (float)_range.Max
        : d >= _range!.Min && d <= _range.Max;

    private string RangeText(bool single)
    {
        string min = single ? ((float)_range!.Min).ToString(CultureInfo.InvariantCulture) : _range!.Min.ToString(CultureInfo.InvariantCulture);
        string max = single ? ((float)_range.Max).ToString(CultureInfo.InvariantCulture) : _range.Max.ToString(CultureInfo.InvariantCulture);
        return (double.IsInfinity(_range.Min), double.IsInfinity(_range.Max)) switch
        {
            (false, false) => $"from {min} to {max}",
            (false, true) => $"from {min} up",
            (true, false) => $"up to {max}",
            _ => "of any size",
        };
    }

    private static Vector4 ToVector4(object value, out int n)
    {
        switch (value)
        {
            case Vector2 v2:
                n = 2;
                return new Vector4(v2, 0f, 0f);
            case Vector3 v3:
                n = 3;
                return new Vector4(v3, 0f);
            default:
                n = 4;
                return (Vector4)value;
        }
    }

    private static object FromVector4(Vector4 v, Type type) =>
        type == typeof(Vector2) ? new Vector2(v.X, v.Y) : type == typeof(Vector3) ? new Vector3(v.X, v.Y, v.Z) : v;

    private static string? FindMisuse(FieldInfo field, ValueKind kind)
    {
        string name = $"{field.DeclaringType?.Name}.{field.Name}";
        if (field.IsDefined(typeof(ValidRangeAttribute), true) &&
            kind is not (ValueKind.Integer or ValueKind.Float or ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4))
        {
            return $"{name} has [ValidRange] but is not a number or a vector";
        }

        if (field.GetCustomAttribute<ValidRangeAttribute>(true) is { } range && !(range.Min <= range.Max))
        {
            return $"{name} has [ValidRange] with no value from {range.Min} to {range.Max}";
        }

        if (field.IsDefined(typeof(OneOfAttribute), true) && kind != ValueKind.String)
        {
            return $"{name} has [OneOf] but is not a string";
        }

        bool sequence = kind is ValueKind.Array or ValueKind.List;
        if (field.IsDefined(typeof(MaxEntriesAttribute), true) && !sequence)
        {
            return $"{name} has [MaxEntries] but is not an array or a list";
        }

        if (field.IsDefined(typeof(NoEmptyEntriesAttribute), true) &&
            !(sequence && TypeKinds.Of(TypeKinds.ElementType(field.FieldType)) is
                ValueKind.String or ValueKind.Asset or ValueKind.GameObject or ValueKind.Component or ValueKind.EngineObject))
        {
            return $"{name} has [NoEmptyEntries] but is not an array or a list of strings or references";
        }

        return null;
    }
}
