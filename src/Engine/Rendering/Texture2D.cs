using Engine.Core;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// A picture with a CPU copy of its pixels that game code reads and writes; <see cref="Apply"/> hands the copy to
/// the drawing backend, which uploads it on the next frame. Pixel (0, 0) is the first column of row 0, and row 0 is
/// where texture coordinate v = 0 samples. Channels are stored clamped to 0..1, as an 8-bit-per-channel texture
/// would keep them. Reads and writes outside the picture follow <see cref="WrapMode"/>.
/// As a data asset (a texture description) it is either a PNG file under content/ (<c>_file</c>) or a picture of
/// <c>_width</c> x <c>_height</c> pixels of <c>_fillColor</c>, with its wrap and filter modes.
/// </summary>
public sealed class Texture2D : DataAsset
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 8192;

    [ValidRange(1, MaxSize, Clamp = true)]
    [SerializeField] private int _width = 1;
    [ValidRange(1, MaxSize, Clamp = true)]
    [SerializeField] private int _height = 1;
    [SerializeField] private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    [SerializeField] private FilterMode _filterMode = FilterMode.Bilinear;
    [SerializeField] private Color _fillColor = Color.White;
    [SerializeField] private string? _file = null; // set by texture descriptions

    private Color[]? _pixels;

    /// <summary>A 1 x 1 texture; a texture description sets the size before the asset is enabled.</summary>
    public Texture2D()
    {
    }

    public Texture2D(int width, int height, string name = "")
    {
        Name = name;
        Reinitialize(width, height);
    }

    public int Width => _width;

    public int Height => _height;

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            Version++;
        }
    }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            Version++;
        }
    }

    /// <summary>Increases with every <see cref="Apply"/> (and change of size, wrap or filter): the backend's cue to upload.</summary>
    public int Version { get; private set; }

    /// <summary>The CPU copy, row by row (index = y * Width + x).</summary>
    public ReadOnlySpan<Color> Pixels => EnsurePixels();

    protected internal override void OnEnable()
    {
        string where = string.IsNullOrEmpty(AssetPath) ? Name : AssetPath;
        if (!string.IsNullOrEmpty(_file))
        {
            if (!World.Assets.Content.TryReadBytes(_file, out var bytes, out string readError))
            {
                World.Log.Error($"{where}: _file: {readError}");
            }
            else if (!LoadPng(bytes, out string decodeError))
            {
                World.Log.Error($"{where}: _file: '{_file}': {decodeError}");
            }
            else
            {
                return;
            }
        }

        // A described picture: check the size it names, then fill it.
        if (_width < 1 || _width > MaxSize)
        {
            World.Log.Error($"{where}: _width: {_width} is outside 1..{MaxSize}; using {Math.Clamp(_width, 1, MaxSize)}");
        }

        if (_height < 1 || _height > MaxSize)
        {
            World.Log.Error($"{where}: _height: {_height} is outside 1..{MaxSize}; using {Math.Clamp(_height, 1, MaxSize)}");
        }

        if (_pixels is null || _pixels.Length != _width * _height)
        {
            Reinitialize(_width, _height);
        }
    }

    /// <summary>
    /// Replaces size and pixels with a PNG picture (its top row becomes the last row). False, with the reason, for
    /// a file that is not a PNG this can read; the texture is then unchanged.
    /// </summary>
    public bool LoadPng(ReadOnlySpan<byte> png, out string error)
    {
        if (!PngDecoder.TryDecode(png, out int width, out int height, out var pixels, out error))
        {
            return false;
        }

        _width = width;
        _height = height;
        _pixels = pixels;
        Version++;
        return true;
    }

    /// <summary>Changes the size; every pixel becomes the fill colour (white unless the description says otherwise).</summary>
    public void Reinitialize(int width, int height)
    {
        _width = Math.Clamp(width, 1, MaxSize);
        _height = Math.Clamp(height, 1, MaxSize);
        _pixels = new Color[_width * _height];
        Array.Fill(_pixels, Clamped(_fillColor));
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        var pixels = EnsurePixels();
        return pixels[WrapIndex(y, _height) * _width + WrapIndex(x, _width)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        var pixels = EnsurePixels();
        pixels[WrapIndex(y, _height) * _width + WrapIndex(x, _width)] = Clamped(color);
    }

    /// <summary>Sets every pixel of row <paramref name="y"/> to one colour; the row wraps as <see cref="SetPixel"/>'s does.</summary>
    public void FillRow(int y, Color color)
    {
        var pixels = EnsurePixels();
        pixels.AsSpan(WrapIndex(y, _height) * _width, _width).Fill(Clamped(color));
    }

    /// <summary>Replaces the whole CPU copy; the span must hold exactly Width x Height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var pixels = EnsurePixels();
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException($"texture '{Name}' needs {pixels.Length} colours, got {colors.Length}", nameof(colors));
        }

        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i] = Clamped(colors[i]);
        }
    }

    public void Fill(Color color) => Array.Fill(EnsurePixels(), Clamped(color));

    /// <summary>Marks the CPU copy for upload.</summary>
    public void Apply() => Version++;

    private Color[] EnsurePixels()
    {
        if (_pixels is null || _pixels.Length != _width * _height)
        {
            Reinitialize(_width, _height);
        }

        return _pixels!;
    }

    private int WrapIndex(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        if (_wrapMode == TextureWrapMode.Clamp)
        {
            return i < 0 ? 0 : size - 1;
        }

        int m = i % size;
        return m < 0 ? m + size : m;
    }

    private static Color Clamped(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
