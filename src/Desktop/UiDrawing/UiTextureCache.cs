using Engine.Core;
using Engine.Data;
using Engine.UI;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.UiDrawing;

/// <summary>
/// The textures of sprites, loaded once per PNG path and kept for the run. Large pictures drawn small stay smooth
/// through mipmaps. A file that cannot be loaded is reported once and drawn as plain white.
/// </summary>
internal sealed class UiTextureCache(LoadCosts costs) : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>The texture of a sprite, or false when it has none (draw it white).</summary>
    public bool TryGet(Sprite sprite, ContentStore content, Log log, out Texture2D texture)
    {
        texture = default;
        var path = sprite.TexturePath;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (_textures.TryGetValue(path, out texture))
        {
            return true;
        }

        if (_failed.Contains(path))
        {
            return false;
        }

        if (!content.TryResolve(path, out _, out var full, out var error) || !File.Exists(full))
        {
            log.Error($"sprite '{sprite.Name}': cannot load '{path}': {(error.Length > 0 ? error : "no such file")}");
            _failed.Add(path);
            return false;
        }

        long start = LoadCosts.Start();
        var image = Raylib.LoadImage(full);
        if (!Raylib.IsImageValid(image))
        {
            log.Error($"sprite '{sprite.Name}': '{path}' is not a picture raylib can read");
            _failed.Add(path);
            return false;
        }

        // The mipmaps are made from the picture before it goes up: the GL driver's own making of them is far slower
        // on a software renderer (its first call alone costs about 100 ms), and the picture's CPU copy goes at once.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref image);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            log.Error($"sprite '{sprite.Name}': '{path}' could not be made a texture");
            _failed.Add(path);
            return false;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[path] = texture;
        // RGBA with its mipmaps, a third more.
        costs.Sprite(start, (long)texture.Width * texture.Height * 4 * 4 / 3);
        if (sprite.PixelSize.X <= 0f)
        {
            sprite.PixelSize = new System.Numerics.Vector2(texture.Width, texture.Height);
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }
}
