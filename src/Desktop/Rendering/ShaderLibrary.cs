using System.Numerics;
using Engine.Core;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>
/// The shaders materials name, compiled once when the first frame is drawn. A shader that fails to compile is
/// replaced by the lit one (and the lit one by raylib's plain shader), with an error in the log; a material naming
/// an unknown shader is drawn lit, reported once per name. Untextured materials drawn on meshes that allow it get
/// cheaper programs of the same picture: faceted lit meshes are lit per corner, unlit ones filled with their colour
/// (see <see cref="MeshFacets"/>); where one of those fails to compile, the material's own program draws it.
/// </summary>
internal sealed class ShaderLibrary
{
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<Shader> _loaded = new();
    private ShaderProgram? _lit;
    private ShaderProgram? _faceted;
    private ShaderProgram? _plainColor;

    public bool IsLoaded => _lit is not null;

    /// <summary>False draws every material with its own program (tests compare the pictures of both).</summary>
    public bool CheaperPrograms { get; set; } = true;

    public ShaderProgram Lit => _lit ?? throw new InvalidOperationException("shaders are not loaded");

    public ShaderProgram Unlit => _programs[EngineMaterial.UnlitShader];

    public void Load(Log log)
    {
        if (_lit is not null)
        {
            return;
        }

        var lit = Compile(EngineMaterial.LitShader, ShaderSources.LitVertex, ShaderSources.LitFragment, false, log);
        if (lit is null)
        {
            log.Error("Shader 'Lit' failed to compile; meshes are drawn unlit with raylib's plain shader");
            lit = new ShaderProgram(EngineMaterial.LitShader, Raylib.LoadMaterialDefault().Shader, Raylib.LoadMaterialDefault());
        }

        _lit = lit;
        _programs[EngineMaterial.LitShader] = lit;
        _programs[EngineMaterial.UnlitShader] = CompileOrLit(EngineMaterial.UnlitShader, ShaderSources.UnlitVertex,
            ShaderSources.UnlitFragment, false, log);
        _programs[EngineMaterial.RoadShader] = CompileOrLit(EngineMaterial.RoadShader, ShaderSources.RoadVertex,
            ShaderSources.RoadFragment, true, log);
        _faceted = CompileOrReport("Faceted", ShaderSources.FacetedVertex, ShaderSources.FacetedFragment, log);
        _plainColor = CompileOrReport("PlainColor", ShaderSources.PlainColorVertex, ShaderSources.PlainColorFragment, log);
    }

    /// <summary>
    /// The program for a material drawn on a mesh: a cheaper one of the same picture where the material has no
    /// texture (and, lit, the mesh is <paramref name="faceted"/>), else the material's own.
    /// </summary>
    public ShaderProgram For(EngineMaterial material, bool faceted, Log log) =>
        CheaperFor(material, faceted) switch
        {
            Cheap.Faceted when _faceted is not null => _faceted,
            Cheap.PlainColor when _plainColor is not null => _plainColor,
            _ => For(material, log),
        };

    /// <summary>Whether the program <see cref="For(EngineMaterial, bool, Log)"/> gives takes a face's colour from its last corner.</summary>
    public bool DrawsFlat(EngineMaterial material, bool faceted) =>
        CheaperFor(material, faceted) switch
        {
            Cheap.Faceted => _faceted is not null,
            Cheap.PlainColor => _plainColor is not null,
            _ => false,
        };

    /// <summary>Which cheaper program, if any, draws a material of this shader the same on such a mesh.</summary>
    private Cheap CheaperFor(EngineMaterial material, bool faceted)
    {
        if (!CheaperPrograms || material.MainTexture is not null)
        {
            return Cheap.None;
        }

        return material.ShaderName switch
        {
            EngineMaterial.LitShader when faceted => Cheap.Faceted,
            EngineMaterial.UnlitShader => Cheap.PlainColor,
            _ => Cheap.None,
        };
    }

    /// <summary>The program for a material's shader name (the lit one for a name it does not know).</summary>
    public ShaderProgram For(EngineMaterial material, Log log)
    {
        if (_programs.TryGetValue(material.ShaderName, out var program))
        {
            return program;
        }

        if (_reported.Add(material.ShaderName))
        {
            log.Error($"Material '{material.Name}': unknown shader '{material.ShaderName}'; drawing it with 'Lit'");
        }

        return Lit;
    }

    /// <summary>Sets the scene's light on every program; uniforms keep their values until set again.</summary>
    public void SetLighting(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        foreach (var program in _programs.Values)
        {
            SetLighting(program, direction, color, ambient);
        }

        if (_faceted is not null)
        {
            SetLighting(_faceted, direction, color, ambient);
        }
    }

    private static void SetLighting(ShaderProgram program, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetVector3(program, program.LightDirection, direction);
        SetVector3(program, program.LightColor, color);
        SetVector3(program, program.AmbientColor, ambient);
    }

    public void Unload()
    {
        foreach (var shader in _loaded)
        {
            Raylib.UnloadShader(shader);
        }

        _loaded.Clear();
        _programs.Clear();
        _lit = null;
        _faceted = null;
        _plainColor = null;
    }

    private static void SetVector3(ShaderProgram program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(program.Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    private ShaderProgram CompileOrLit(string name, string vertex, string fragment, bool road, Log log)
    {
        var program = Compile(name, vertex, fragment, road, log);
        if (program is null)
        {
            log.Error($"Shader '{name}' failed to compile; materials using it are drawn with 'Lit'");
            return Lit;
        }

        return program;
    }

    private ShaderProgram? CompileOrReport(string name, string vertex, string fragment, Log log)
    {
        var program = Compile(name, vertex, fragment, false, log);
        if (program is null)
        {
            log.Error($"Shader '{name}' failed to compile; the materials' own shaders draw what it would have");
        }

        return program;
    }

    private unsafe ShaderProgram? Compile(string name, string vertex, string fragment, bool road, Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            return null;
        }

        // Each sampler reads the texture slot of its number, for good: set once, not before every draw.
        bool samples = false;
        Rlgl.EnableShader(shader.Id);
        for (int slot = 0; slot < 3; slot++)
        {
            int location = Raylib.GetShaderLocation(shader, "texture" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (location >= 0)
            {
                samples = true;
                Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }

        Rlgl.DisableShader();

        _loaded.Add(shader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var program = new ShaderProgram(name, shader, material)
        {
            UsesTrackTextures = road,
            UvTransform = Raylib.GetShaderLocation(shader, "uvTransform"),
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            AmbientColor = Raylib.GetShaderLocation(shader, "ambientColor"),
            BaseColor = Raylib.GetShaderLocation(shader, "baseColor"),
            HighlightColor = Raylib.GetShaderLocation(shader, "highlightColor"),
            OwnUniforms = true,
            Mvp = Raylib.GetShaderLocation(shader, "mvp"),
            NormalMatrix = Raylib.GetShaderLocation(shader, "matNormal"),
            ColorDiffuse = Raylib.GetShaderLocation(shader, "colDiffuse"),
            SamplesTextures = samples,
        };
        log.Info($"Shader '{name}' compiled");
        return program;
    }

    /// <summary>The cheaper programs a material may be drawn with instead of its own.</summary>
    private enum Cheap
    {
        None,
        Faceted,
        PlainColor,
    }
}
