using System.Buffers.Binary;
using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// A picture for images and buttons: a PNG file under content/ (normally content/sprites), its size in pixels, an
/// optional border for nine-slice drawing and its pixels per unit. Authored as a data asset
/// (<c>{ "type": "Sprite", "fields": { "_file": "sprites/ui/circle.png" } }</c>); when the size is not given it is
/// read from the PNG header when the asset is enabled, so layout knows it without a window.
/// </summary>
public sealed class Sprite : DataAsset
{
    [SerializeField] private string? _file;
    [SerializeField] private int _width;
    [SerializeField] private int _height;
    [SerializeField] private Vector4 _border;
    [SerializeField] private float _pixelsPerUnit = 100f;

    /// <summary>The PNG file, relative to content/ ("sprites/ui/circle.png").</summary>
    public string? TexturePath
    {
        get => _file;
        set => _file = value;
    }

    /// <summary>Size of the picture in pixels; zero when unknown.</summary>
    public Vector2 PixelSize
    {
        get => new(_width, _height);
        set
        {
            _width = Math.Max(0, (int)value.X);
            _height = Math.Max(0, (int)value.Y);
        }
    }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero draws the picture stretched whole.</summary>
    public Vector4 Border
    {
        get => _border;
        set => _border = Vector4.Max(value, Vector4.Zero);
    }

    public bool HasBorder => _border.X > 0f || _border.Y > 0f || _border.Z > 0f || _border.W > 0f;

    /// <summary>Sprite pixels per unit; at 100 one pixel is one canvas unit.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0f ? value : 100f;
    }

    /// <summary>Width over height, or 0 when the size is unknown.</summary>
    public float Aspect => _width > 0 && _height > 0 ? (float)_width / _height : 0f;

    /// <summary>The picture's natural size in canvas units.</summary>
    public Vector2 CanvasSize => PixelSize * (Canvas.ReferencePixelsPerUnit / PixelsPerUnit);

    /// <summary>A sprite for a PNG under content/, its size read from the file (reported to the log when unreadable).</summary>
    public static Sprite FromPng(World world, string texturePath)
    {
        var sprite = new Sprite { Name = Path.GetFileNameWithoutExtension(texturePath), _file = texturePath };
        world.EnableAsset(sprite);
        return sprite;
    }

    protected internal override void OnEnable()
    {
        if (_pixelsPerUnit <= 0f)
        {
            World.Log.Error($"{Describe()}: _pixelsPerUnit: expected a positive number, found {_pixelsPerUnit}; using 100");
            _pixelsPerUnit = 100f;
        }

        if ((_width > 0 && _height > 0) || string.IsNullOrEmpty(_file))
        {
            return;
        }

        var content = World.Ui.Content;
        if (!content.TryResolve(_file, out _, out var full, out var error))
        {
            World.Log.Error($"{Describe()}: _file: {error}");
            return;
        }

        if (TryReadPngSize(full, out int w, out int h, out error))
        {
            _width = w;
            _height = h;
        }
        else
        {
            World.Log.Error($"{Describe()}: _file: {error}");
        }
    }

    /// <summary>Reads the width and height from a PNG file's header without decoding the picture.</summary>
    public static bool TryReadPngSize(string path, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                error = $"'{path}' is too short to be a PNG file";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return false;
        }

        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
        {
            error = $"'{path}' is not a PNG file";
            return false;
        }

        width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(head[16..20]));
        height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(head[20..24]));
        error = string.Empty;
        return width > 0 && height > 0 || Fail(path, out error);
    }

    private static bool Fail(string path, out string error)
    {
        error = $"'{path}' has an empty picture";
        return false;
    }

    private string Describe() => string.IsNullOrEmpty(AssetPath) ? $"sprite '{Name}'" : AssetPath;
}
