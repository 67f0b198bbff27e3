using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name, a colour, a main texture with scale and offset, and named colour,
/// vector and texture properties that the shader reads. Colours and vectors share one table, so a colour set as
/// "Color_1" reads back as a vector and the other way round.
/// <para>Shaders: <see cref="LitShader"/> (directional light and ambient, colour times the main texture),
/// <see cref="UnlitShader"/> (colour times the main texture), <see cref="RoadShader"/> (the coverage road: the
/// textures <see cref="TrackTextureName"/> and <see cref="TrackTimeTextureName"/> sampled at the mesh's (u, v) pick
/// between <see cref="BaseColorName"/> where unpainted and <see cref="HighlightColorName"/> where painted, with a
/// glow where paint is fresh; the main texture, tiled by its scale, is laid over both).</para>
/// </summary>
public sealed class Material : DataAsset
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";
    public const string RoadShader = "Road";

    /// <summary>The main texture under its property name.</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>The main colour under its property name.</summary>
    public const string ColorName = "_Color";

    /// <summary>Road shader: coverage texture, one row per slice of the track; white where painted.</summary>
    public const string TrackTextureName = "_TrackTex";

    /// <summary>Road shader: paint age texture; its grey level rises from a small value when a slice is first painted.</summary>
    public const string TrackTimeTextureName = "_TrackTimeTex";

    /// <summary>Road shader: colour of unpainted road.</summary>
    public const string BaseColorName = "Color_1";

    /// <summary>Road shader: colour of painted road.</summary>
    public const string HighlightColorName = "Color_2";

    [OneOf(LitShader, UnlitShader, RoadShader)]
    [SerializeField] private string _shaderName = LitShader;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Texture2D? _mainTexture;
    [SerializeField] private Vector2 _mainTextureScale = Vector2.One;
    [SerializeField] private Vector2 _mainTextureOffset = Vector2.Zero;
    // Lists rather than dictionaries so that asset files can set them; a material has a handful of entries.
    [SerializeField] private List<MaterialColorProperty> _colors = new();
    [SerializeField] private List<MaterialTextureProperty> _textures = new();

    public Material()
    {
    }

    public Material(string shaderName, string name = "")
    {
        _shaderName = shaderName;
        Name = name;
    }

    public string ShaderName
    {
        get => _shaderName;
        set => _shaderName = value ?? LitShader;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set => _mainTexture = value;
    }

    /// <summary>Texture coordinates are multiplied by this before the main texture is sampled (tiling).</summary>
    public Vector2 MainTextureScale
    {
        get => _mainTextureScale;
        set => _mainTextureScale = value;
    }

    public Vector2 MainTextureOffset
    {
        get => _mainTextureOffset;
        set => _mainTextureOffset = value;
    }

    public void SetColor(string name, Color color)
    {
        if (name == ColorName)
        {
            _color = color;
            return;
        }

        int i = IndexOfColor(name);
        if (i >= 0)
        {
            _colors[i] = new MaterialColorProperty(name, color);
        }
        else
        {
            _colors.Add(new MaterialColorProperty(name, color));
        }
    }

    /// <summary>The named colour; clear (0, 0, 0, 0) when the material has none of that name.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorName)
        {
            return _color;
        }

        int i = IndexOfColor(name);
        return i >= 0 ? _colors[i].Value : Color.Clear;
    }

    public void SetVector(string name, Vector4 value) => SetColor(name, new Color(value.X, value.Y, value.Z, value.W));

    /// <summary>The named vector; zero when the material has none of that name.</summary>
    public Vector4 GetVector(string name) => GetColor(name).ToVector4();

    public bool HasProperty(string name) =>
        name == ColorName || name == MainTextureName || IndexOfColor(name) >= 0 || IndexOfTexture(name) >= 0;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == MainTextureName)
        {
            _mainTexture = texture;
            return;
        }

        int i = IndexOfTexture(name);
        if (i >= 0)
        {
            _textures[i] = new MaterialTextureProperty(name, texture);
        }
        else
        {
            _textures.Add(new MaterialTextureProperty(name, texture));
        }
    }

    public Texture2D? GetTexture(string name)
    {
        if (name == MainTextureName)
        {
            return _mainTexture;
        }

        int i = IndexOfTexture(name);
        return i >= 0 ? _textures[i].Texture : null;
    }

    /// <summary>A copy with its own property tables (textures are shared, not copied), named "name (Instance)".</summary>
    public Material Clone()
    {
        var copy = new Material(_shaderName, Name + " (Instance)")
        {
            _color = _color,
            _mainTexture = _mainTexture,
            _mainTextureScale = _mainTextureScale,
            _mainTextureOffset = _mainTextureOffset,
            _colors = new List<MaterialColorProperty>(_colors),
            _textures = new List<MaterialTextureProperty>(_textures),
        };
        copy.World = World;
        return copy;
    }

    private int IndexOfColor(string name)
    {
        for (int i = 0; i < _colors.Count; i++)
        {
            if (_colors[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOfTexture(string name)
    {
        for (int i = 0; i < _textures.Count; i++)
        {
            if (_textures[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
