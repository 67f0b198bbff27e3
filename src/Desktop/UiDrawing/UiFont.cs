using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.UiDrawing;

/// <summary>
/// One TTF font loaded as several atlases of increasing pixel size, so that any text is drawn from an atlas a
/// little larger than it appears (bilinear filtering reads best when shrinking a little), and the font's metrics
/// for the engine's text layout, taken from the largest atlas. Window only: the atlases are textures.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private static readonly int[] AtlasSizes = [24, 48, 96, 160];

    private readonly Font[] _atlases;
    private readonly int[][] _latinIndex;
    private readonly bool _ownsAtlases;

    private UiFont(Font[] atlases, bool owns, FontMetrics metrics)
    {
        _atlases = atlases;
        _ownsAtlases = owns;
        Metrics = metrics;
        _latinIndex = new int[atlases.Length][];
        for (int a = 0; a < atlases.Length; a++)
        {
            // Glyph lookups for the common characters are kept in a table; raylib's own search is linear.
            var table = new int[256];
            for (int cp = 0; cp < 256; cp++)
            {
                table[cp] = Raylib.GetGlyphIndex(atlases[a], cp);
            }

            _latinIndex[a] = table;
        }
    }

    public FontMetrics Metrics { get; }

    /// <summary>Every character the game's texts are expected to use: ASCII, Latin-1 and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            // The broken bar's outline overflows its box in this font (raylib warns at every start); no text needs it.
            if (c != 0xA6)
            {
                list.Add(c);
            }
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>Loads a font file at every atlas size, or null when raylib cannot read it.</summary>
    public static UiFont? Load(string fullPath)
    {
        var codepoints = Codepoints();
        var atlases = new Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(fullPath, AtlasSizes[i], codepoints, codepoints.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.BaseSize != AtlasSizes[i])
            {
                for (int k = 0; k <= i; k++)
                {
                    if (atlases[k].Texture.Id != 0 || atlases[k].GlyphCount > 0)
                    {
                        Raylib.UnloadFont(atlases[k]);
                    }
                }

                return null;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            atlases[i] = font;
        }

        return new UiFont(atlases, true, MeasureMetrics(atlases[^1], codepoints, lineHeight: 1.1f));
    }

    /// <summary>raylib's built-in font, for when the game's font cannot be read.</summary>
    public static UiFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        return new UiFont([font], false, MeasureMetrics(font, Codepoints(), lineHeight: 1.2f));
    }

    /// <summary>Draws one glyph whose em box's upper-left corner (in layout units) is mapped by the text matrix.</summary>
    public void DrawGlyph(in TextGlyph glyph, in Matrix3x2 layoutToTarget, float pixelSize, Raylib_cs.Color tint)
    {
        int atlasIndex = PickAtlas(pixelSize);
        var font = _atlases[atlasIndex];
        int index = (uint)glyph.Codepoint < 256u ? _latinIndex[atlasIndex][glyph.Codepoint] : Raylib.GetGlyphIndex(font, glyph.Codepoint);
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float pad = font.GlyphPadding;
        float scale = glyph.Size / font.BaseSize;

        // The quad in layout units (y down), then its corner and axes in render-target pixels.
        var corner = new Vector2(glyph.X + (info.OffsetX - pad) * scale, glyph.Y + (info.OffsetY - pad) * scale);
        float w = (rec.Width + 2f * pad) * scale;
        float h = (rec.Height + 2f * pad) * scale;
        var origin = Vector2.Transform(corner, layoutToTarget);
        var axisX = new Vector2(layoutToTarget.M11, layoutToTarget.M12);
        var axisY = new Vector2(layoutToTarget.M21, layoutToTarget.M22);
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        if (MathF.Abs(axisX.Y) < 1e-4f && MathF.Abs(axisY.X) < 1e-4f && axisX.X > 0f && axisY.Y > 0f)
        {
            // Upright text lands on whole pixels, which keeps the glyph edges sharp.
            var dest = new Rectangle(MathF.Round(origin.X), MathF.Round(origin.Y), w * axisX.X, h * axisY.Y);
            Raylib.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0f, tint);
        }
        else
        {
            float angle = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
            var dest = new Rectangle(origin.X, origin.Y, w * axisX.Length(), h * axisY.Length());
            Raylib.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, angle, tint);
        }
    }

    public void Dispose()
    {
        if (!_ownsAtlases)
        {
            return;
        }

        foreach (var f in _atlases)
        {
            Raylib.UnloadFont(f);
        }
    }

    private int PickAtlas(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].BaseSize >= pixelSize * 0.9f)
            {
                return i;
            }
        }

        return _atlases.Length - 1;
    }

    private static FontMetrics MeasureMetrics(Font font, int[] codepoints, float lineHeight)
    {
        // The baseline: the bottom of a flat-bottomed capital sits on it.
        int h = Raylib.GetGlyphIndex(font, 'H');
        float ascent = (font.Glyphs[h].OffsetY + font.Recs[h].Height) / font.BaseSize;
        int fallback = Raylib.GetGlyphIndex(font, '?');
        var metrics = new FontMetrics(font.BaseSize, ascent, lineHeight, Advance(font, fallback));
        foreach (int cp in codepoints)
        {
            int index = Raylib.GetGlyphIndex(font, cp);
            if (font.Glyphs[index].Value == cp)
            {
                metrics.SetAdvance(cp, Advance(font, index));
            }
        }

        return metrics;
    }

    private static float Advance(Font font, int index) =>
        font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
}
