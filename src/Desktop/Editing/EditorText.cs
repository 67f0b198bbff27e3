using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Desktop.Editing;

/// <summary>
/// The editor's on-screen text in one font (the game's Comfortaa when the content has it, raylib's own otherwise).
/// Texts are encoded once and kept, so the help and labels drawn every frame cost no allocation. Window only.
/// </summary>
internal sealed unsafe class EditorText : IDisposable
{
    private const int AtlasSize = 40;
    private const int MaxCached = 512;

    private readonly Dictionary<string, byte[]> _encoded = new(StringComparer.Ordinal);
    private readonly Font _font;
    private readonly bool _ownsFont;

    private EditorText(Font font, bool owns)
    {
        _font = font;
        _ownsFont = owns;
    }

    /// <summary>Loads the font from <paramref name="fontFile"/> if it is there and usable.</summary>
    public static EditorText Load(string fontFile)
    {
        if (File.Exists(fontFile))
        {
            var font = Raylib.LoadFontEx(fontFile, AtlasSize, null, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new EditorText(font, owns: true);
            }
        }

        return new EditorText(Raylib.GetFontDefault(), owns: false);
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at window pixel <paramref name="at"/>.</summary>
    public void Draw(string text, Vector2 at, float size, Color colour)
    {
        fixed (byte* p = Encoded(text))
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, 0.5f, colour);
        }
    }

    public Vector2 Measure(string text, float size)
    {
        fixed (byte* p = Encoded(text))
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0.5f);
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private byte[] Encoded(string text)
    {
        if (_encoded.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        if (_encoded.Count >= MaxCached)
        {
            // Messages come and go; the steady set (help, labels) is back in a frame.
            _encoded.Clear();
        }

        var count = Encoding.UTF8.GetByteCount(text);
        bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _encoded[text] = bytes;
        return bytes;
    }
}
