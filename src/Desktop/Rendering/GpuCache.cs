using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using EngineTexture = Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, re-uploaded only when their version moves. Entries nobody has drawn
/// for a while are released, so meshes and textures of unloaded scenes do not pile up; those the loaded scenes
/// still hold (a lamp switched off until the gate lights up) are kept, or switching them on would upload mid-play.
/// </summary>
internal sealed class GpuCache(LoadCosts costs)
{
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshChunk> _chunks = new();
    private readonly List<object> _stale = new();
    private RlColor[] _uploadBuffer = [];

    private int _keepRound;

    public int MeshUploads { get; private set; }

    public int TextureUploads { get; private set; }

    public GpuMesh Mesh(EngineMesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        gpu.KeptRound = _keepRound;
        if (gpu.Version != mesh.Version)
        {
            Upload(mesh, gpu);
        }

        return gpu;
    }

    public RlTexture Texture(EngineTexture texture, int frame)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }

        gpu.LastUsedFrame = frame;
        gpu.KeptRound = _keepRound;
        if (gpu.Version != texture.Version)
        {
            Upload(texture, gpu);
        }

        return gpu.Texture;
    }

    /// <summary>
    /// The loaded scenes changed: what is drawn or uploaded from now on stays until they change again, and what was
    /// not may go once it has not been drawn for a while.
    /// </summary>
    public void ScenesChanged() => _keepRound++;

    /// <summary>Releases what has not been drawn for a while nor since the scenes last changed (call now and then, not every frame).</summary>
    public void Evict(int frame)
    {
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (frame - gpu.LastUsedFrame > EvictAfterFrames && gpu.KeptRound != _keepRound)
            {
                _stale.Add(mesh);
            }
        }

        foreach (var (texture, gpu) in _textures)
        {
            if (frame - gpu.LastUsedFrame > EvictAfterFrames && gpu.KeptRound != _keepRound)
            {
                _stale.Add(texture);
            }
        }

        foreach (var key in _stale)
        {
            if (key is EngineMesh mesh)
            {
                Release(_meshes[mesh]);
                _meshes.Remove(mesh);
            }
            else if (key is EngineTexture texture)
            {
                Raylib.UnloadTexture(_textures[texture].Texture);
                _textures.Remove(texture);
            }
        }

        _stale.Clear();
    }

    public void Unload()
    {
        foreach (var gpu in _meshes.Values)
        {
            Release(gpu);
        }

        foreach (var gpu in _textures.Values)
        {
            Raylib.UnloadTexture(gpu.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        long start = LoadCosts.Start();
        Release(gpu);
        var vertices = mesh.Vertices;
        gpu.Bounds = BoundsOf(vertices);
        gpu.SubMeshes = new List<RlMesh>[mesh.SubMeshCount];
        gpu.Faceted = new bool[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            gpu.Faceted[s] = MeshFacets.IsFaceted(mesh, s);
            var list = new List<RlMesh>();
            _chunks.Clear();
            MeshSplitter.Split(mesh.GetTriangles(s), vertices.Length, MeshSplitter.MaxVerticesPerChunk, _chunks);
            foreach (var chunk in _chunks)
            {
                var rl = MeshUpload.Upload(chunk.Vertices.Length, chunk.Indices.Length, (chunk, mesh), static (state, positions, rlNormals, texCoords, indices) =>
                {
                    var (chunk, mesh) = state;
                    var vertices = mesh.Vertices;
                    var normals = mesh.Normals;
                    var uv = mesh.Uv;
                    bool hasNormals = normals.Length == vertices.Length;
                    bool hasUv = uv.Length == vertices.Length;
                    for (int i = 0; i < chunk.Vertices.Length; i++)
                    {
                        int v = chunk.Vertices[i];
                        positions[i] = vertices[v];
                        rlNormals[i] = hasNormals ? normals[v] : Vector3.UnitY;
                        texCoords[i] = hasUv ? uv[v] : Vector2.Zero;
                    }

                    chunk.Indices.CopyTo(indices);
                });
                list.Add(rl);
            }

            gpu.SubMeshes[s] = list;
        }

        gpu.Version = mesh.Version;
        MeshUploads++;
        // Position, normal and texture coordinate per vertex, a 16-bit index per corner.
        costs.Mesh(start, (long)mesh.VertexCount * 32 + (long)mesh.TriangleCount * 6);
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var list in gpu.SubMeshes)
        {
            foreach (var rl in list)
            {
                Raylib.UnloadMesh(rl);
            }
        }

        gpu.SubMeshes = [];
    }

    private unsafe void Upload(EngineTexture texture, GpuTexture gpu)
    {
        long start = LoadCosts.Start();
        int w = texture.Width;
        int h = texture.Height;
        long madeBytes = 0;
        if (gpu.Texture.Id == 0 || gpu.Texture.Width != w || gpu.Texture.Height != h)
        {
            madeBytes = (long)w * h * 4;
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }

            var image = Raylib.GenImageColor(w, h, RlColor.Blank);
            gpu.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        // Row y of the CPU copy becomes row y of the GPU texture, where texture coordinate v = y / height samples.
        var pixels = texture.Pixels;
        // Uploads happen one at a time: one buffer, as large as the largest texture, serves them all, rather than a
        // copy of every texture kept for the run.
        if (_uploadBuffer.Length < w * h)
        {
            _uploadBuffer = new RlColor[w * h];
        }

        var buffer = _uploadBuffer;
        for (int i = 0; i < w * h; i++)
        {
            buffer[i] = RaylibColors.ToRaylib(pixels[i]);
        }

        fixed (RlColor* data = buffer)
        {
            Raylib.UpdateTexture(gpu.Texture, data);
        }

        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        gpu.Version = texture.Version;
        TextureUploads++;
        // The bytes are those of a texture made, not of every upload: the coverage is sent again whenever it is
        // painted, into the same texture.
        costs.Texture(start, madeBytes);
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0)
        {
            return default;
        }

        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        return Bounds.FromMinMax(min, max);
    }
}
