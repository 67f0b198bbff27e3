using System.Globalization;

namespace Engine.Dialogue;

/// <summary>
/// A value a dialogue script works with: a number (a float), a text, a truth value, a variable name or nothing.
/// Scripts only make the first three and null; <see cref="DialogueValueType.Variable"/> values come from storages
/// that keep a variable's name as its value.
/// </summary>
public readonly struct DialogueValue : IEquatable<DialogueValue>
{
    private readonly float _number;
    private readonly string? _text;
    private readonly bool _bool;

    private DialogueValue(DialogueValueType type, float number, string? text, bool value)
    {
        Type = type;
        _number = number;
        _text = text;
        _bool = value;
    }

    public static DialogueValue Null => new(DialogueValueType.Null, 0f, null, false);

    public DialogueValueType Type { get; }

    public static DialogueValue FromNumber(float value) => new(DialogueValueType.Number, value, null, false);

    public static DialogueValue FromString(string? value) => new(DialogueValueType.String, 0f, value ?? string.Empty, false);

    public static DialogueValue FromBool(bool value) => new(DialogueValueType.Bool, 0f, null, value);

    public static DialogueValue FromVariable(string name) => new(DialogueValueType.Variable, 0f, name ?? string.Empty, false);

    /// <summary>
    /// As a number: a number itself, 1 or 0 for a truth value, a text read as a number with a point as the decimal
    /// separator (0 when it is not one), 0 for null.
    /// </summary>
    public float AsNumber => Type switch
    {
        DialogueValueType.Number => _number,
        DialogueValueType.Bool => _bool ? 1f : 0f,
        DialogueValueType.String or DialogueValueType.Variable =>
            float.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f,
        _ => 0f,
    };

    /// <summary>As a truth value: a bool itself, a number other than 0, a text that is not empty; null is false.</summary>
    public bool AsBool => Type switch
    {
        DialogueValueType.Bool => _bool,
        DialogueValueType.Number => _number != 0f && !float.IsNaN(_number),
        DialogueValueType.String or DialogueValueType.Variable => !string.IsNullOrEmpty(_text),
        _ => false,
    };

    /// <summary>
    /// The text form: a number in the shortest form that reads back the same ("3", "2.5"), "true"/"false", a
    /// text itself, "null" for null.
    /// </summary>
    public string AsString => Type switch
    {
        DialogueValueType.Number => _number.ToString(CultureInfo.InvariantCulture),
        DialogueValueType.Bool => _bool ? "true" : "false",
        DialogueValueType.String or DialogueValueType.Variable => _text ?? string.Empty,
        _ => "null",
    };

    public bool Equals(DialogueValue other)
    {
        if (Type != other.Type)
        {
            return false;
        }

        return Type switch
        {
            DialogueValueType.Number => _number.Equals(other._number),
            DialogueValueType.Bool => _bool == other._bool,
            DialogueValueType.Null => true,
            _ => string.Equals(_text, other._text, StringComparison.Ordinal),
        };
    }

    public override bool Equals(object? obj) => obj is DialogueValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Type, _number, _text, _bool);

    public static bool operator ==(DialogueValue a, DialogueValue b) => a.Equals(b);

    public static bool operator !=(DialogueValue a, DialogueValue b) => !a.Equals(b);

    public override string ToString() => $"{Type} {AsString}";
}
