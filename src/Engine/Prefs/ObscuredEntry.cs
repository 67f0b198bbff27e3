namespace Engine.Prefs;

/// <summary>
/// One value of the obscured store. Bool, int and float live in <see cref="Bits"/> (a float as its bit
/// pattern, so setting the same NaN twice is no change); text lives in <see cref="Text"/>.
/// </summary>
internal readonly record struct ObscuredEntry(ObscuredValueKind Kind, int Bits, string? Text)
{
    public static ObscuredEntry FromBool(bool value) => new(ObscuredValueKind.Bool, value ? 1 : 0, null);

    public static ObscuredEntry FromInt(int value) => new(ObscuredValueKind.Int, value, null);

    public static ObscuredEntry FromFloat(float value) =>
        new(ObscuredValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static ObscuredEntry FromString(string value) => new(ObscuredValueKind.String, 0, value);
}
