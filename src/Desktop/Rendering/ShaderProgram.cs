using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Desktop.Rendering;

/// <summary>One compiled shader with the raylib material that carries it and the locations of its own uniforms.</summary>
internal sealed class ShaderProgram
{
    public ShaderProgram(string name, RlShader shader, RlMaterial material)
    {
        Name = name;
        Shader = shader;
        Material = material;
    }

    public string Name { get; }

    public RlShader Shader { get; }

    /// <summary>Maps 0..2 are refilled before every draw; the rest stay empty.</summary>
    public RlMaterial Material { get; }

    public bool UsesTrackTextures { get; init; }

    public int UvTransform { get; init; } = -1;

    public int LightDirection { get; init; } = -1;

    public int LightColor { get; init; } = -1;

    public int AmbientColor { get; init; } = -1;

    public int BaseColor { get; init; } = -1;

    public int HighlightColor { get; init; } = -1;

    /// <summary>Whether this is one of our programs, whose uniforms <see cref="MeshPass"/> sets itself.</summary>
    public bool OwnUniforms { get; init; }

    public int Mvp { get; init; } = -1;

    public int NormalMatrix { get; init; } = -1;

    public int ColorDiffuse { get; init; } = -1;

    /// <summary>Whether the program samples texture0 (and the road's texture1 and texture2).</summary>
    public bool SamplesTextures { get; init; }
}
