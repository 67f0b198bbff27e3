using System.Numerics;
using Engine.UI;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.UiDrawing;

/// <summary>
/// One TTF font drawn from atlases of increasing pixel size, so that any text is drawn from an atlas a little larger
/// than it appears (bilinear filtering reads best when shrinking a little), and the font's metrics for the engine's
/// text layout, taken at the largest size. The smallest atlas holds every character and is made at once, which also
/// proves that the file can be drawn; the next is made whole when first drawn from. The large ones (96 and 160
/// pixels) hold only the characters drawn at their size so far: big text is a countdown's digits or a title's few
/// capitals, and an atlas of the whole set at 160 pixels would be the largest texture of the run (8 MB) for five
/// glyphs. Before a text is drawn, <see cref="Prepare"/> makes the atlases it needs, or makes a large one anew with
/// the characters the text adds. A glyph's picture and box are the same in any atlas, so the text looks the same
/// whichever set its atlas holds. Window only: atlases are textures.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private static readonly int[] AtlasSizes = [24, 48, 96, 160];
    // Atlases of this size and larger hold only what was drawn at their size; the smaller ones are small whole.
    private const int SmallestPartialSize = 96;
    private static readonly int[] s_codepoints = Codepoints();
    private static readonly int[] s_latinSlots = LatinSlots();

    private readonly Font[] _atlases;
    private readonly int[]?[] _latinIndex;
    // Per atlas past the first, which of the character set it holds (by place in s_codepoints); null holds them all.
    private readonly bool[]?[] _holds;
    private readonly bool[] _wanted;
    private readonly bool[] _tried;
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
        _holds = new bool[atlases.Length][];
        _wanted = new bool[atlases.Length];
        _tried = new bool[atlases.Length];
        for (int a = 1; a < atlases.Length && file is not null; a++)
        {
            if (AtlasSizes[a] >= SmallestPartialSize)
            {
                _holds[a] = new bool[s_codepoints.Length];
            }
        }

        for (int a = 0; a < atlases.Length; a++)
        {
            if (atlases[a].Texture.Id != 0)
            {
                _latinIndex[a] = LatinIndex(atlases[a]);
            }
        }
    }

    public FontMetrics Metrics { get; }

    /// <summary>The atlases' texture bytes as they are now (raylib's atlases are grey and alpha, two bytes a pixel).</summary>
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
        var codepoints = s_codepoints;
        if (MetricsOf(file, codepoints) is not { } metrics)
        {
            return null;
        }

        var atlases = new Font[AtlasSizes.Length];
        if (MakeAtlas(file, fileType, AtlasSizes[0], codepoints, codepoints.Length) is not { } first)
        {
            return null;
        }

        atlases[0] = first;
        var font = new UiFont(atlases, true, metrics, file, fileType, costs);
        costs?.Font(start, font.AtlasBytes);
        return font;
    }

    private static Font? MakeAtlas(byte[] file, string fileType, int size, int[] codepoints, int count)
    {
        var font = Raylib.LoadFontFromMemory(fileType, file, size, codepoints, count);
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
    /// An atlas of a few characters, packed here rather than by raylib: raylib sizes its atlas from the glyphs' total
    /// width and can make it shorter than one tall glyph (a single capital at 160 pixels), writing past its end. The
    /// layout is raylib's own otherwise: each glyph's picture with its padding round it, white with the glyph's
    /// coverage as alpha, so a glyph draws exactly as from raylib's atlas of the whole set.
    /// </summary>
    private static Font? MakeSubsetAtlas(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs = LoadGlyphs(file, size, codepoints);
        if (glyphs is null)
        {
            return null;
        }

        int count = codepoints.Length;
        const int padding = GlyphPadding;
        // Shelves: glyphs left to right, a new row when one would pass the edge, each row as tall as its tallest.
        int width = 64;
        int height;
        while (true)
        {
            height = Shelves(glyphs, count, width, null);
            if (height <= width || width >= MaxAtlasSize)
            {
                break;
            }

            width *= 2;
        }

        if (height > MaxAtlasSize)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        int atlasHeight = 1;
        while (atlasHeight < height)
        {
            atlasHeight *= 2;
        }

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        Shelves(glyphs, count, width, recs);
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * atlasHeight * 2));
        for (int i = 0; i < width * atlasHeight; i++)
        {
            pixels[2 * i] = 255;
        }

        for (int g = 0; g < count; g++)
        {
            var image = glyphs[g].Image;
            var source = (byte*)image.Data;
            if (source is null)
            {
                continue;
            }

            int x0 = (int)recs[g].X;
            int y0 = (int)recs[g].Y;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[((y0 + y) * width + x0 + x) * 2 + 1] = source[y * image.Width + x];
                }
            }
        }

        var atlas = new Raylib_cs.Image
        {
            Data = pixels, Width = width, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
        };
        var font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = padding, Recs = recs, Glyphs = glyphs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        return font;
    }

    /// <summary>raylib's padding round each glyph of an atlas, so bilinear reads at a glyph's edge see only blank.</summary>
    private const int GlyphPadding = 4;

    private const int MaxAtlasSize = 8192;

    /// <summary>Places the glyphs in rows of the given width (into <paramref name="recs"/> when given); returns the height used.</summary>
    private static int Shelves(GlyphInfo* glyphs, int count, int width, Rectangle* recs)
    {
        const int padding = GlyphPadding;
        int x = padding;
        int y = padding;
        int rowHeight = 0;
        for (int g = 0; g < count; g++)
        {
            var image = glyphs[g].Image;
            if (image.Width + 2 * padding > width)
            {
                return int.MaxValue; // too narrow for this glyph
            }

            if (x + image.Width + padding > width && x > padding)
            {
                x = padding;
                y += rowHeight + 2 * padding;
                rowHeight = 0;
            }

            if (recs is not null)
            {
                recs[g] = new Rectangle(x, y, image.Width, image.Height);
            }

            x += image.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        return y + rowHeight + padding;
    }

    /// <summary>Raylib's glyph pictures and boxes for the characters at a size (its to free), or null.</summary>
    private static GlyphInfo* LoadGlyphs(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }
    }

    /// <summary>
    /// The metrics at the largest size, from the glyphs alone (no atlas is made for them): the same boxes and advances
    /// the largest atlas has, since an atlas's boxes are its glyphs' pictures' sizes.
    /// </summary>
    private static FontMetrics? MetricsOf(byte[] file, int[] codepoints)
    {
        int size = AtlasSizes[^1];
        GlyphInfo* glyphs = LoadGlyphs(file, size, codepoints);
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
        return new UiFont([font], false, MeasureMetrics(font, s_codepoints, lineHeight: 1.2f));
    }

    /// <summary>Draws one glyph whose em box's upper-left corner (in layout units) is mapped by the text matrix.</summary>
    public void DrawGlyph(in TextGlyph glyph, in Matrix3x2 layoutToTarget, float pixelSize, Raylib_cs.Color tint)
    {
        int atlasIndex = PickAtlas(pixelSize);
        if (_atlases[atlasIndex].Texture.Id == 0)
        {
            atlasIndex = 0;
        }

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

    /// <summary>
    /// Makes sure the atlases that the glyphs will be drawn from hold them: an atlas that lacks some is made anew
    /// with them added (once for the whole text), or made for the first time. Call before drawing a text's glyphs.
    /// </summary>
    public void Prepare(IReadOnlyList<TextGlyph> glyphs, float pixelsPerUnit)
    {
        bool any = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            int atlas = PickAtlas(glyph.Size * pixelsPerUnit);
            if (_holds[atlas] is not { } holds)
            {
                if (!_tried[atlas] && _atlases[atlas].Texture.Id == 0)
                {
                    MakeWhole(atlas);
                }

                continue;
            }

            int slot = Slot(glyph.Codepoint);
            if (!holds[slot])
            {
                holds[slot] = true;
                _wanted[atlas] = true;
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        for (int atlas = 1; atlas < _atlases.Length; atlas++)
        {
            if (_wanted[atlas])
            {
                _wanted[atlas] = false;
                Remake(atlas);
            }
        }
    }

    /// <summary>The atlas text of this pixel size is drawn from (for tests).</summary>
    internal Font AtlasFor(float pixelSize) => _atlases[PickAtlas(pixelSize)];

    /// <summary>The atlas a little larger than the text.</summary>
    private int PickAtlas(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (SizeOf(i) >= pixelSize * 0.9f)
            {
                return i;
            }
        }

        return _atlases.Length - 1;
    }

    /// <summary>Where a character is in the set; one outside it is drawn as the question mark, as raylib does.</summary>
    private static int Slot(int codepoint)
    {
        if ((uint)codepoint < (uint)s_latinSlots.Length)
        {
            return s_latinSlots[codepoint];
        }

        int found = Array.IndexOf(s_codepoints, codepoint);
        return found >= 0 ? found : s_latinSlots['?'];
    }

    private static int[] LatinSlots()
    {
        var slots = new int[256];
        int question = Array.IndexOf(s_codepoints, '?');
        for (int cp = 0; cp < slots.Length; cp++)
        {
            int found = Array.IndexOf(s_codepoints, cp);
            slots[cp] = found >= 0 ? found : question;
        }

        return slots;
    }

    /// <summary>Makes an atlas of the whole set, once (when that fails, its text is drawn from the smallest).</summary>
    private void MakeWhole(int atlas)
    {
        _tried[atlas] = true;
        long start = LoadCosts.Start();
        if (_file is null || MakeAtlas(_file, _fileType, AtlasSizes[atlas], s_codepoints, s_codepoints.Length) is not { } made)
        {
            return;
        }

        _atlases[atlas] = made;
        _latinIndex[atlas] = LatinIndex(made);
        _costs?.Font(start, (long)made.Texture.Width * made.Texture.Height * 2);
    }

    private void Remake(int atlas)
    {
        long start = LoadCosts.Start();
        var holds = _holds[atlas]!;
        int count = 0;
        foreach (bool held in holds)
        {
            count += held ? 1 : 0;
        }

        // In the set's order, so that the same characters make the same atlas whatever order they came in.
        var codepoints = new int[count];
        for (int i = 0, n = 0; i < holds.Length; i++)
        {
            if (holds[i])
            {
                codepoints[n++] = s_codepoints[i];
            }
        }

        if (_file is null || MakeSubsetAtlas(_file, AtlasSizes[atlas], codepoints) is not { } made)
        {
            return; // drawn from the atlas it had (or, never made, from the smallest one)
        }

        var old = _atlases[atlas];
        if (old.Texture.Id != 0)
        {
            // Glyphs already queued this frame read the old atlas: they are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old);
        }

        _atlases[atlas] = made;
        _latinIndex[atlas] = LatinIndex(made);
        _costs?.Font(start, (long)made.Texture.Width * made.Texture.Height * 2 - (long)old.Texture.Width * old.Texture.Height * 2);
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
