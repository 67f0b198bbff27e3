using Desktop.UiDrawing;
using TextGlyph = Engine.UI.TextGlyph;
using Raylib_cs;

namespace Game.Tests.Desktop.Rendering;

/// <summary>
/// The font's metrics are taken from its glyphs at the largest size without making that atlas; the text must lay
/// out exactly as it did when they were read from the atlas itself. The large atlases hold only the characters drawn
/// at their size, and each must be the same glyph, box and picture as in raylib's atlas of the whole set.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class UiFontWindowTests
{
    private static string FontPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "fonts", "Comfortaa-Bold.ttf");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("content/fonts/Comfortaa-Bold.ttf above the test's folder");
    }

    [WindowFact]
    public void MetricsAreThoseOfTheLargestAtlas()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font test");
        try
        {
            string path = FontPath();
            var codepoints = UiFont.Codepoints();
            using var font = UiFont.Load(path);
            Assert.NotNull(font);
            var atlas = Raylib.LoadFontEx(path, 160, codepoints, codepoints.Length);
            try
            {
                float Advance(int cp)
                {
                    var glyph = Raylib.GetGlyphInfo(atlas, cp);
                    return glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(atlas, cp).Width;
                }

                var metrics = font!.Metrics;
                Assert.Equal(160f, metrics.BaseSize);
                Assert.Equal((Raylib.GetGlyphInfo(atlas, 'H').OffsetY + Raylib.GetGlyphAtlasRec(atlas, 'H').Height) / 160f, metrics.Ascent);
                Assert.Equal(Advance('?'), metrics.FallbackAdvance);
                foreach (int cp in codepoints)
                {
                    Assert.True(metrics.HasGlyph(cp), $"U+{cp:X4}");
                    Assert.True(Advance(cp) * 20f / 160f == metrics.Advance(cp, 20f), $"U+{cp:X4}: {Advance(cp) * 20f / 160f} against {metrics.Advance(cp, 20f)}");
                }

                // Only the smallest atlas is made at load; the others wait for text of their size.
                Assert.True(font.AtlasBytes < (long)atlas.Texture.Width * atlas.Texture.Height * 2 / 4);
            }
            finally
            {
                Raylib.UnloadFont(atlas);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void LargeTextIsDrawnFromAnAtlasOfItsOwnCharactersWithRaylibsGlyphs()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font test");
        try
        {
            string path = FontPath();
            var codepoints = UiFont.Codepoints();
            using var font = UiFont.Load(path);
            Assert.NotNull(font);
            var whole = Raylib.LoadFontEx(path, 160, codepoints, codepoints.Length);
            var wholePixels = Raylib.LoadImageFromTexture(whole.Texture);
            try
            {
                // Each text adds to the atlas what the texts before it put there. A lone tall capital is the atlas
                // that raylib's own packing makes too short; a character outside the set is drawn as '?'.
                foreach (string text in new[] { "G", "3", "GO!", "\u00C5\u00E7", "1\u4E2D2", "Wg" })
                {
                    var glyphs = new List<TextGlyph>();
                    foreach (char c in text)
                    {
                        glyphs.Add(new TextGlyph(c, 0f, 0f, 160f, Engine.Core.Color.White));
                    }

                    font!.Prepare(glyphs, 1f);
                    var atlas = font.AtlasFor(160f);
                    Assert.Equal(160, atlas.BaseSize);
                    Assert.Equal(whole.GlyphPadding, atlas.GlyphPadding);
                    var pixels = Raylib.LoadImageFromTexture(atlas.Texture);
                    try
                    {
                        foreach (char c in text)
                        {
                            AssertSameGlyph(whole, wholePixels, atlas, pixels, c, text);
                        }
                    }
                    finally
                    {
                        Raylib.UnloadImage(pixels);
                    }

                    Assert.True((long)atlas.Texture.Width * atlas.Texture.Height * 16 <= (long)whole.Texture.Width * whole.Texture.Height,
                        $"'{text}': a {atlas.Texture.Width} x {atlas.Texture.Height} atlas for {atlas.GlyphCount} glyphs");
                }
            }
            finally
            {
                Raylib.UnloadImage(wholePixels);
                Raylib.UnloadFont(whole);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The glyph's value, offsets, advance and box agree, and so do its pixels with the padding round them.</summary>
    private static void AssertSameGlyph(Font whole, Image wholePixels, Font atlas, Image pixels, int codepoint, string text)
    {
        var expected = Raylib.GetGlyphInfo(whole, codepoint);
        var actual = Raylib.GetGlyphInfo(atlas, codepoint);
        string what = $"'{text}', U+{codepoint:X4}";
        Assert.True(expected.Value == actual.Value, $"{what}: drawn as U+{actual.Value:X4}, not U+{expected.Value:X4}");
        Assert.Equal((expected.OffsetX, expected.OffsetY, expected.AdvanceX), (actual.OffsetX, actual.OffsetY, actual.AdvanceX));
        var wr = Raylib.GetGlyphAtlasRec(whole, codepoint);
        var ar = Raylib.GetGlyphAtlasRec(atlas, codepoint);
        Assert.Equal((wr.Width, wr.Height), (ar.Width, ar.Height));
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, pixels.Format);
        int pad = atlas.GlyphPadding;
        for (int y = -pad; y < (int)ar.Height + pad; y++)
        {
            for (int x = -pad; x < (int)ar.Width + pad; x++)
            {
                var e = Raylib.GetImageColor(wholePixels, (int)wr.X + x, (int)wr.Y + y);
                var got = Raylib.GetImageColor(pixels, (int)ar.X + x, (int)ar.Y + y);
                if ((e.R, e.A) != (got.R, got.A))
                {
                    Assert.Fail($"{what}: pixel ({x}, {y}) of the glyph is ({got.R}, {got.A}), not ({e.R}, {e.A})");
                }
            }
        }
    }
}
