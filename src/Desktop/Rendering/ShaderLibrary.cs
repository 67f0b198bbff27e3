using System.Numerics;
using Engine.Core;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>
/// The shaders materials name, compiled once when the first frame is drawn. A shader that fails to compile is
/// replaced by the lit one (and the lit one by raylib's plain shader), with an error in the log; a material naming
/// an unknown shader is drawn lit, reported once per name.
/// </summary>
internal sealed class ShaderLibrary
{
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<Shader> _loaded = new();
    private ShaderProgram? _lit;

    public bool IsLoaded => _lit is not null;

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
            SetVector3(program, program.LightDirection, direction);
            SetVector3(program, program.LightColor, color);
            SetVector3(program, program.AmbientColor, ambient);
        }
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

    private ShaderProgram? Compile(string name, string vertex, string fragment, bool road, Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            return null;
        }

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
        };
        log.Info($"Shader '{name}' compiled");
        return program;
    }
}
