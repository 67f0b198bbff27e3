using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// The still props of a scene (see <see cref="StaticPropTracker"/>) drawn as a few meshes: their sub-meshes baked
/// into world space and merged per material and per square of the ground, so a level's hundreds of trees, bushes
/// and rocks are tens of draw calls instead of about a thousand, and squares out of view are still left out.
/// Opaque merges are drawn nearest first, before everything else, so the depth test spares the pixels they hide;
/// see-through ones (the props' soft shadows) after the rest, in the order their parts came in the scene.
/// </summary>
internal sealed class StaticBatches(LoadCosts costs)
{
    /// <summary>The side of a square of the ground whose props of one material are merged together, in metres.</summary>
    public const float CellSize = 32f;

    private readonly StaticPropTracker _tracker = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _translucent = new();
    private readonly Dictionary<(EngineMaterial, int, int), MergedMesh> _groups = new();
    private readonly List<(EngineMaterial, int, int)> _groupOrder = new();

    /// <summary>How many times the merge was made (for the debug view and tests).</summary>
    public int Rebuilds { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Whether a merge draws the renderer this frame (else it is drawn on its own).</summary>
    public bool Observe(MeshRenderer renderer, Engine.Rendering.Mesh mesh, in Matrix4x4 matrix, int frame) =>
        _tracker.Observe(renderer, mesh, matrix, frame);

    /// <summary>
    /// Makes the merge anew when the tracker says so; call once a frame after every renderer was observed. Returns
    /// true when it did: what <see cref="Observe"/> said this frame is then to be asked again of <see cref="IsMerged"/>.
    /// </summary>
    public bool EndFrame(int frame)
    {
        if (!_tracker.EndFrame(frame))
        {
            return false;
        }

        _tracker.Rebuild(frame);
        Rebuild();
        return true;
    }

    public bool IsMerged(MeshRenderer renderer) => _tracker.IsMerged(renderer);

    public void DrawOpaque(in ViewFrustum frustum, Vector3 eye, Func<EngineMaterial, ShaderProgram> bind)
    {
        DrawCalls = 0;
        // Nearest first; the few batches are sorted in place (insertion: nearly sorted from the last frame).
        for (int i = 1; i < _opaque.Count; i++)
        {
            var b = _opaque[i];
            b.Distance = Vector3.DistanceSquared(b.Centre, eye);
            int j = i - 1;
            while (j >= 0 && _opaque[j].Distance > b.Distance)
            {
                _opaque[j + 1] = _opaque[j];
                j--;
            }

            _opaque[j + 1] = b;
        }

        if (_opaque.Count > 0)
        {
            _opaque[0].Distance = Vector3.DistanceSquared(_opaque[0].Centre, eye);
        }

        Draw(_opaque, frustum, bind);
    }

    public void DrawTranslucent(in ViewFrustum frustum, Func<EngineMaterial, ShaderProgram> bind) =>
        Draw(_translucent, frustum, bind);

    public void Unload()
    {
        Release(_opaque);
        Release(_translucent);
        _tracker.Clear();
    }

    private void Draw(List<Batch> batches, in ViewFrustum frustum, Func<EngineMaterial, ShaderProgram> bind)
    {
        EngineMaterial? bound = null;
        ShaderProgram? program = null;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!frustum.MayShow(batch.Bounds, Matrix4x4.Identity))
            {
                continue;
            }

            if (!ReferenceEquals(batch.Material, bound))
            {
                program = bind(batch.Material);
                bound = batch.Material;
            }

            Raylib.DrawMesh(batch.Mesh, program!.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    private void Rebuild()
    {
        long start = LoadCosts.Start();
        long bytes = 0;
        Release(_opaque);
        Release(_translucent);
        Rebuilds++;
        var members = _tracker.Members;
        for (int m = 0; m < members.Count; m++)
        {
            var entry = members[m];
            var matrix = entry.Matrix;
            int cellX = (int)MathF.Floor(matrix.M41 / CellSize);
            int cellZ = (int)MathF.Floor(matrix.M43 / CellSize);
            int count = Math.Min(entry.Mesh.SubMeshCount, entry.Materials.Length);
            for (int s = 0; s < count; s++)
            {
                var key = (entry.Materials[s]!, cellX, cellZ);
                if (!_groups.TryGetValue(key, out var merged))
                {
                    merged = new MergedMesh();
                    _groups.Add(key, merged);
                    _groupOrder.Add(key);
                }

                merged.Add(entry.Mesh, s, matrix);
            }
        }

        foreach (var key in _groupOrder)
        {
            var merged = _groups[key];
            var material = key.Item1;
            var target = material.Color.A < 0.999f ? _translucent : _opaque;
            foreach (var chunk in merged.Chunks)
            {
                var mesh = MeshUpload.Upload(chunk.Positions.Count, chunk.Indices.Count, chunk, static (c, positions, normals, uv, indices) =>
                {
                    for (int i = 0; i < c.Positions.Count; i++)
                    {
                        positions[i] = c.Positions[i];
                        normals[i] = c.Normals[i];
                        uv[i] = c.Uv[i];
                    }

                    for (int i = 0; i < c.Indices.Count; i++)
                    {
                        indices[i] = c.Indices[i];
                    }
                });
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in chunk.Positions)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }

                var bounds = Bounds.FromMinMax(min, max);
                bytes += (long)chunk.Positions.Count * 32 + (long)chunk.Indices.Count * 2;
                target.Add(new Batch(material, mesh, bounds));
            }
        }

        // The CPU copies are needed only while merging.
        _groups.Clear();
        _groupOrder.Clear();
        costs.Merge(start, bytes);
    }

    private static void Release(List<Batch> batches)
    {
        foreach (var b in batches)
        {
            Raylib.UnloadMesh(b.Mesh);
        }

        batches.Clear();
    }

    private sealed class Batch(EngineMaterial material, RlMesh mesh, Bounds bounds)
    {
        public EngineMaterial Material { get; } = material;

        public RlMesh Mesh { get; } = mesh;

        public Bounds Bounds { get; } = bounds;

        public Vector3 Centre { get; } = bounds.Center;

        public float Distance { get; set; }
    }
}
