using Engine.Core;

namespace _Project;

/// <summary>The colours of a level's pictures: the drawing's fill and outline, and the preview's soft backdrop.</summary>
internal sealed record PictureLook(Color Fill, Color Outline, Color Backdrop)
{
    /// <summary>Colours from "#RRGGBB" texts.</summary>
    public static PictureLook From(string fill, string outline, string backdrop) => new(Hex(fill), Hex(outline), Hex(backdrop));

    public static Color Hex(string text) =>
        Color.TryParseHex(text, out var color) ? color : throw new ArgumentException($"'{text}' is not a #RRGGBB colour", nameof(text));
}
