using Desktop.UiDrawing;
using Raylib_cs;

namespace Game.Tests.Desktop.Rendering;

/// <summary>
/// The font's metrics are taken from its glyphs at the largest size without making that atlas; the text must lay
/// out exactly as it did when they were read from the atlas itself.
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
}
