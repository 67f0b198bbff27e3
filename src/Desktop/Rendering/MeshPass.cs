using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes one after the other with the program left bound between them. Raylib's own DrawMesh binds
/// the shader, sets every matrix and sampler, draws and unbinds it all again for each call: on the software renderer
/// each program change makes the driver look its shader variants up anew, which cost more than the triangles of a
/// small mesh. Here a program is bound when the next draw needs another, a texture slot when its texture changes,
/// and only the matrices the program reads are set.
/// </summary>
/// <remarks>WARNING: window only. Between <see cref="Begin"/> and <see cref="End"/> nothing else may draw through
/// rlgl's batch: its own draw binds its shader and textures without telling this pass.</remarks>
internal sealed unsafe class MeshPass
{
    private const int Slots = 3;

    private readonly uint[] _boundTextures = new uint[Slots];
    private ShaderProgram? _bound;
    private Matrix4x4 _viewProjection;

    /// <summary>Where the draws are counted, when something wants to know (the window bench); else null.</summary>
    public DrawCounts? Counts { get; set; }

    /// <summary>What the next draws are counted as.</summary>
    public DrawKind Kind { get; set; }

    /// <summary>Starts a pass seen through <paramref name="viewProjection"/> (world to clip, row vectors).</summary>
    public void Begin(in Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        _bound = null;
        Array.Clear(_boundTextures);
    }

    /// <summary>Binds <paramref name="program"/> unless it is bound already.</summary>
    public void Use(ShaderProgram program)
    {
        if (!ReferenceEquals(program, _bound))
        {
            Rlgl.EnableShader(program.Shader.Id);
            _bound = program;
        }
    }

    public void SetVector4(ShaderProgram program, int location, Vector4 value)
    {
        if (location >= 0)
        {
            Use(program);
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public void SetVector3(ShaderProgram program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Use(program);
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> placed by <paramref name="model"/> (local to world, row vectors): its
    /// <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> on, or all of them (-1);
    /// <paramref name="verticesReached"/>, when known, is how many vertices those indices reach (for the counts).
    /// </summary>
    public void Draw(RlMesh mesh, in MaterialDraw material, in Matrix4x4 model, int firstIndex = 0, int indexCount = -1, int verticesReached = -1)
    {
        var program = material.Program;
        if (Counts is { } counts)
        {
            int indices = mesh.Indices == null ? mesh.VertexCount : indexCount < 0 || !program.OwnUniforms ? mesh.TriangleCount * 3 : indexCount;
            counts.Add(Kind, 1, verticesReached < 0 ? mesh.VertexCount : verticesReached, indices / 3);
        }

        if (!program.OwnUniforms)
        {
            // Raylib's plain shader (a fallback) reads vertex colours, which only raylib's DrawMesh defaults; it draws
            // the whole mesh.
            Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Transpose(model));
            _bound = null;
            Array.Clear(_boundTextures);
            return;
        }

        Use(program);
        if (program.ColorDiffuse >= 0)
        {
            var d = material.Diffuse;
            var colour = new Vector4(d.R / 255f, d.G / 255f, d.B / 255f, d.A / 255f);
            Rlgl.SetUniform(program.ColorDiffuse, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }

        // GLSL reads a column-vector matrix: the transpose of System.Numerics' row-vector one. The normal matrix of
        // column vectors is the transposed inverse of the model's, so it is the row-vector inverse as it is.
        if (program.Mvp >= 0)
        {
            Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * _viewProjection));
        }

        if (program.NormalMatrix >= 0)
        {
            Rlgl.SetUniformMatrix(program.NormalMatrix, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        }

        if (program.SamplesTextures)
        {
            BindTexture(0, material.Texture0);
            BindTexture(1, material.Texture1);
            BindTexture(2, material.Texture2);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(firstIndex, indexCount < 0 ? mesh.TriangleCount * 3 : indexCount, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
    }

    /// <summary>Forgets which textures are bound: a texture upload binds the one it fills.</summary>
    public void ForgetTextures() => Array.Clear(_boundTextures);

    /// <summary>Hands the GL state back as rlgl's batch and raylib's own drawing expect it.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        for (int slot = 0; slot < Slots; slot++)
        {
            if (_boundTextures[slot] != 0)
            {
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.DisableTexture();
                _boundTextures[slot] = 0;
            }
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _bound = null;
    }

    private void BindTexture(int slot, uint id)
    {
        if (id != 0 && _boundTextures[slot] != id)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            _boundTextures[slot] = id;
        }
    }
}
