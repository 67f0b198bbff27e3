using System.Numerics;
using Engine.UI;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.UiDrawing;

/// <summary>
/// One TTF font drawn from atlases of increasing pixel size, so that any text is drawn from an atlas a little larger
/// than it appears (bilinear filtering reads best when shrinking a little), and the font's metrics for the engine's
/// text layout, taken at the largest size. Each atlas is made the first time text of its size is drawn: a level's HUD
/// needs only the small ones, and the largest is rarely drawn at all, while it would be the biggest texture of the
/// run. The smallest is made at once, which also proves that the file can be drawn. Window only: atlases are textures.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private static readonly int[] AtlasSizes = [24, 48, 96, 160];

    private readonly Font[] _atlases;
    private readonly int[]?[] _latinIndex;
    private readonly bool _ownsAtlases;
    private readonly byte[]? _file;
    private readonly string _fileType = ".ttf";
    private readonly LoadCosts? _costs;

    private UiFont(Font[] atlases, bool owns, FontMetrics metrics, byte[]? file = null, string fileType = ".ttf", LoadCosts? costs = null)
    {
        _atlases = atlases;
        _ownsAtlases = owns;
        Metrics = metrics;
        _file = file;
        _fileType = fileType;
        _costs = costs;
        _latinIndex = new int[atlases.Length][];
        for (int a = 0; a < atlases.Length; a++)
        {
            if (atlases[a].Texture.Id != 0)
            {
                _latinIndex[a] = LatinIndex(atlases[a]);
            }
        }
    }

    public FontMetrics Metrics { get; }

    /// <summary>The atlases' texture bytes (raylib's atlases are grey and alpha, two bytes a pixel).</summary>
    public long AtlasBytes
    {
        get
        {
            long bytes = 0;
            foreach (var f in _atlases)
            {
                bytes += (long)f.Texture.Width * f.Texture.Height * 2;
            }

            return bytes;
        }
    }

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

    /// <summary>
    /// Reads a font file, takes its metrics and makes its smallest atlas; null when raylib cannot read it. The other
    /// atlases are made when first drawn from, and counted into <paramref name="costs"/> then.
    /// </summary>
    public static UiFont? Load(string fullPath, LoadCosts? costs = null)
    {
        long start = LoadCosts.Start();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string fileType = Path.GetExtension(fullPath).ToLowerInvariant();
        var codepoints = Codepoints();
        if (MetricsOf(file, codepoints) is not { } metrics)
        {
            return null;
        }

        var atlases = new Font[AtlasSizes.Length];
        if (MakeAtlas(file, fileType, AtlasSizes[0], codepoints) is not { } first)
        {
            return null;
        }

        atlases[0] = first;
        var font = new UiFont(atlases, true, metrics, file, fileType, costs);
        costs?.Font(start, font.AtlasBytes);
        return font;
    }

    private static Font? MakeAtlas(byte[] file, string fileType, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontFromMemory(fileType, file, size, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.BaseSize != size)
        {
            if (font.Texture.Id != 0 || font.GlyphCount > 0)
            {
                Raylib.UnloadFont(font);
            }

            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        return font;
    }

    /// <summary>
    /// The metrics at the largest size, from the glyphs alone (no atlas is made for them): the same boxes and advances
    /// the largest atlas has, since an atlas's boxes are its glyphs' pictures' sizes.
    /// </summary>
    private static FontMetrics? MetricsOf(byte[] file, int[] codepoints)
    {
        int size = AtlasSizes[^1];
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        try
        {
            int count = codepoints.Length;
            var h = glyphs[GlyphIndex(glyphs, count, 'H')];
            float ascent = (h.OffsetY + h.Image.Height) / (float)size;
            var metrics = new FontMetrics(size, ascent, 1.1f, Advance(glyphs[GlyphIndex(glyphs, count, '?')]));
            foreach (int cp in codepoints)
            {
                int index = GlyphIndex(glyphs, count, cp);
                if (glyphs[index].Value == cp)
                {
                    metrics.SetAdvance(cp, Advance(glyphs[index]));
                }
            }

            return metrics;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>raylib's own glyph search: the codepoint's glyph, or else the question mark's, or else the first.</summary>
    private static int GlyphIndex(GlyphInfo* glyphs, int count, int codepoint)
    {
        int fallback = 0;
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Value == '?')
            {
                fallback = i;
            }

            if (glyphs[i].Value == codepoint)
            {
                return i;
            }
        }

        return fallback;
    }

    private static float Advance(in GlyphInfo glyph) => glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;

    private static int[] LatinIndex(Font font)
    {
        // Glyph lookups for the common characters are kept in a table; raylib's own search is linear.
        var table = new int[256];
        for (int cp = 0; cp < 256; cp++)
        {
            table[cp] = Raylib.GetGlyphIndex(font, cp);
        }

        return table;
    }

    /// <summary>
    /// Frees the picture raylib keeps of every glyph once the atlas is made: text is drawn from the atlas, and the
    /// metrics read only the glyphs' boxes and advances. raylib's unload frees whatever is left, so they are nulled.
    /// </summary>
    private static void FreeGlyphImages(Font font)
    {
        for (int g = 0; g < font.GlyphCount; g++)
        {
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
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
        int index = (uint)glyph.Codepoint < 256u ? _latinIndex[atlasIndex]![glyph.Codepoint] : Raylib.GetGlyphIndex(font, glyph.Codepoint);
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
            if (f.Texture.Id != 0)
            {
                Raylib.UnloadFont(f);
            }
        }
    }

    /// <summary>The atlas a little larger than the text, made now if it was not yet (the smallest one if that fails).</summary>
    private int PickAtlas(float pixelSize)
    {
        int pick = _atlases.Length - 1;
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (SizeOf(i) >= pixelSize * 0.9f)
            {
                pick = i;
                break;
            }
        }

        if (_atlases[pick].Texture.Id == 0)
        {
            long start = LoadCosts.Start();
            if (_file is null || MakeAtlas(_file, _fileType, AtlasSizes[pick], Codepoints()) is not { } made)
            {
                return 0;
            }

            _atlases[pick] = made;
            _latinIndex[pick] = LatinIndex(made);
            _costs?.Font(start, (long)made.Texture.Width * made.Texture.Height * 2);
        }

        return pick;
    }

    private int SizeOf(int atlas) => _file is null ? _atlases[atlas].BaseSize : AtlasSizes[atlas];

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
