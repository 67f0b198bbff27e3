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
/// see-through ones (the props' soft shadows) after the rest, in the order their parts came in the scene. A prop
/// that leaves the merge (it moved, changed or went away) leaves a hole: its range of the merged indices is no longer
/// drawn, and the merge stays as it is until props join it.
/// </summary>
internal sealed class StaticBatches(LoadCosts costs)
{
    /// <summary>The side of a square of the ground whose props of one material are merged together, in metres.</summary>
    public const float CellSize = 16f;

    private readonly StaticPropTracker _tracker = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _translucent = new();
    private readonly Dictionary<(EngineMaterial, bool, int, int), MergedMesh> _groups = new();
    private readonly List<(EngineMaterial, bool, int, int)> _groupOrder = new();

    // Where each merged renderer's triangles are, so that one which leaves the merge stops being drawn at once.
    private readonly Dictionary<StaticPropTracker.Entry, List<(Batch Batch, int Slot)>> _places = new(ReferenceEqualityComparer.Instance);
    private readonly List<(StaticPropTracker.Entry Entry, (EngineMaterial, bool, int, int) Group, int Chunk, int FirstIndex, int IndexCount)> _spans = new();

    /// <summary>How many times the merge was made (for the debug view and tests).</summary>
    public int Rebuilds { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Whether a merge draws the renderer this frame (else it is drawn on its own).</summary>
    public bool Observe(MeshRenderer renderer, Engine.Rendering.Mesh mesh, in Matrix4x4 matrix, int frame) =>
        _tracker.Observe(renderer, mesh, matrix, frame);

    /// <summary>
    /// Makes the merge anew when the tracker says so; call once a frame after every renderer was observed. Returns
    /// true when it did: what <see cref="Observe"/> said this frame is then to be asked again of <see cref="IsMerged"/>.
    /// <paramref name="drawsFlat"/> says whether a material on a sub-mesh, faceted or not, is drawn by a program that
    /// takes a face's colour from its last corner (such faces are merged with shared corners).
    /// </summary>
    public bool EndFrame(int frame, Func<EngineMaterial, bool, bool> drawsFlat)
    {
        if (!_tracker.EndFrame(frame))
        {
            HideLeavers();
            return false;
        }

        _tracker.Rebuild(frame);
        Rebuild(drawsFlat);
        return true;
    }

    public bool IsMerged(MeshRenderer renderer) => _tracker.IsMerged(renderer);

    public void DrawOpaque(in ViewFrustum frustum, Vector3 eye, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass)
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

        Draw(_opaque, frustum, bind, pass);
    }

    public void DrawTranslucent(in ViewFrustum frustum, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass) =>
        Draw(_translucent, frustum, bind, pass);

    public void Unload()
    {
        Release(_opaque);
        Release(_translucent);
        _tracker.Clear();
    }

    private void Draw(List<Batch> batches, in ViewFrustum frustum, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass)
    {
        EngineMaterial? bound = null;
        bool boundFaceted = false;
        MaterialDraw draw = default;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!frustum.MayShow(batch.Bounds, Matrix4x4.Identity))
            {
                continue;
            }

            if (!ReferenceEquals(batch.Material, bound) || batch.Faceted != boundFaceted)
            {
                draw = bind(batch.Material, batch.Faceted);
                bound = batch.Material;
                boundFaceted = batch.Faceted;
            }

            if (batch.HiddenCount == 0)
            {
                pass.Draw(batch.Mesh, draw, Matrix4x4.Identity);
                DrawCalls++;
                continue;
            }

            // Runs of the slots still in the merge, the holes of those that left skipped.
            var slots = batch.Slots;
            for (int k = 0; k < slots.Count;)
            {
                if (batch.Hidden[k])
                {
                    k++;
                    continue;
                }

                int first = slots[k].FirstIndex;
                int end = first;
                while (k < slots.Count && !batch.Hidden[k] && slots[k].FirstIndex == end)
                {
                    end += slots[k].IndexCount;
                    k++;
                }

                pass.Draw(batch.Mesh, draw, Matrix4x4.Identity, first, end - first);
                DrawCalls++;
            }
        }
    }

    private void HideLeavers()
    {
        var left = _tracker.Left;
        for (int i = 0; i < left.Count; i++)
        {
            if (_places.TryGetValue(left[i], out var places))
            {
                foreach (var (batch, slot) in places)
                {
                    if (!batch.Hidden[slot])
                    {
                        batch.Hidden[slot] = true;
                        batch.HiddenCount++;
                    }
                }
            }
        }

        _tracker.ClearLeft();
    }

    private void Rebuild(Func<EngineMaterial, bool, bool> drawsFlat)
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
                var material = entry.Materials[s]!;
                bool faceted = MeshFacets.IsFaceted(entry.Mesh, s);
                var key = (material, faceted, cellX, cellZ);
                if (!_groups.TryGetValue(key, out var merged))
                {
                    merged = new MergedMesh();
                    _groups.Add(key, merged);
                    _groupOrder.Add(key);
                }

                var (chunk, firstIndex, indexCount) = merged.Add(entry.Mesh, s, matrix, drawsFlat(material, faceted));
                if (chunk >= 0)
                {
                    _spans.Add((entry, key, chunk, firstIndex, indexCount));
                }
            }
        }

        var uploaded = new Dictionary<((EngineMaterial, bool, int, int), int), Batch>();
        foreach (var key in _groupOrder)
        {
            var merged = _groups[key];
            var material = key.Item1;
            var target = material.Color.A < 0.999f ? _translucent : _opaque;
            for (int c = 0; c < merged.Chunks.Count; c++)
            {
                var chunk = merged.Chunks[c];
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
                var batch = new Batch(material, mesh, bounds, chunk.Faceted);
                target.Add(batch);
                uploaded.Add((key, c), batch);
            }
        }

        foreach (var (entry, group, chunkIndex, firstIndex, indexCount) in _spans)
        {
            var batch = uploaded[(group, chunkIndex)];
            if (!_places.TryGetValue(entry, out var places))
            {
                places = new List<(Batch, int)>();
                _places.Add(entry, places);
            }

            places.Add((batch, batch.Slots.Count));
            batch.Slots.Add((firstIndex, indexCount));
        }

        foreach (var batch in uploaded.Values)
        {
            batch.Hidden = new bool[batch.Slots.Count];
        }

        // The CPU copies are needed only while merging.
        _groups.Clear();
        _groupOrder.Clear();
        _spans.Clear();
        costs.Merge(start, bytes);
    }

    private void Release(List<Batch> batches)
    {
        _places.Clear();
        foreach (var b in batches)
        {
            Raylib.UnloadMesh(b.Mesh);
        }

        batches.Clear();
    }

    private sealed class Batch(EngineMaterial material, RlMesh mesh, Bounds bounds, bool faceted)
    {
        /// <summary>Each merged sub-mesh's range of indices, in the order they lie in the mesh.</summary>
        public List<(int FirstIndex, int IndexCount)> Slots { get; } = new();

        /// <summary>Per slot, whether its renderer has left the merge.</summary>
        public bool[] Hidden { get; set; } = [];

        public int HiddenCount { get; set; }

        public bool Faceted { get; } = faceted;

        public EngineMaterial Material { get; } = material;

        public RlMesh Mesh { get; } = mesh;

        public Bounds Bounds { get; } = bounds;

        public Vector3 Centre { get; } = bounds.Center;

        public float Distance { get; set; }
    }
}
