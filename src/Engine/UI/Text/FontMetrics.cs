namespace Engine.UI;

/// <summary>
/// What text layout needs to know of a font, without its pictures: the advance of every glyph at the size the
/// metrics were taken, where the baseline sits and how tall a line is. The window fills one from the real font;
/// tests and headless runs use <see cref="Fixed"/>. Layout places glyph after glyph by their advances (no kerning),
/// which is how the drawing places them too.
/// </summary>
public sealed class FontMetrics
{
    private readonly float[] _latin = new float[256];
    private readonly Dictionary<int, float> _other = new();

    /// <param name="baseSize">The pixel size the advances are given at.</param>
    /// <param name="ascent">Distance from the top of a line box to the baseline, as a fraction of the size.</param>
    /// <param name="lineHeight">Height of a line as a fraction of the size.</param>
    /// <param name="fallbackAdvance">Advance (at the base size) of a character the font lacks.</param>
    public FontMetrics(float baseSize, float ascent, float lineHeight, float fallbackAdvance)
    {
        BaseSize = baseSize > 0f ? baseSize : 1f;
        Ascent = ascent;
        LineHeight = lineHeight > 0f ? lineHeight : 1f;
        FallbackAdvance = fallbackAdvance;
        Array.Fill(_latin, float.NaN);
    }

    public float BaseSize { get; }

    public float Ascent { get; }

    public float LineHeight { get; }

    public float FallbackAdvance { get; }

    /// <summary>Metrics in which every glyph, the space included, advances the same fraction of the size.</summary>
    public static FontMetrics Fixed(float advance = 0.5f, float ascent = 0.8f, float lineHeight = 1f) =>
        new(1f, ascent, lineHeight, advance);

    /// <summary>Records a glyph's advance in pixels at <see cref="BaseSize"/>.</summary>
    public void SetAdvance(int codepoint, float advance)
    {
        if ((uint)codepoint < 256u)
        {
            _latin[codepoint] = advance;
        }
        else
        {
            _other[codepoint] = advance;
        }
    }

    public bool HasGlyph(int codepoint) =>
        (uint)codepoint < 256u ? !float.IsNaN(_latin[codepoint]) : _other.ContainsKey(codepoint);

    /// <summary>The advance of a glyph at a font size.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        float a;
        if ((uint)codepoint < 256u)
        {
            a = _latin[codepoint];
            if (float.IsNaN(a))
            {
                a = FallbackAdvance;
            }
        }
        else if (!_other.TryGetValue(codepoint, out a))
        {
            a = FallbackAdvance;
        }

        return a * fontSize / BaseSize;
    }
}
