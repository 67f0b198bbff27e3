using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One placed glyph of a text layout: its character, the upper-left corner of its em box (origin at the label
/// rectangle's upper-left corner, x right, y down), its size and the colour of its run (white unless rich text
/// coloured it).
/// </summary>
public readonly struct TextGlyph
{
    public TextGlyph(int codepoint, float x, float y, float size, Color color)
    {
        Codepoint = codepoint;
        X = x;
        Y = y;
        Size = size;
        Color = color;
    }

    public int Codepoint { get; }

    public float X { get; }

    public float Y { get; }

    public float Size { get; }

    public Color Color { get; }
}
