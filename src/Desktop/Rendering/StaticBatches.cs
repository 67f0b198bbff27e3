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
/// Opaque merges are drawn nearest first, before everything else, so the depth test spares the pixels they hide, and
/// each stops before its triangles that face away from the camera (see <see cref="FacingOrder"/>); see-through ones
/// (the props' soft shadows) after the rest, in the order their parts came in the scene. A prop that leaves the merge
/// (it moved, changed or went away) leaves a hole: its triangles in the merged indices are made empty, and the merge
/// stays as it is until props join it.
/// </summary>
internal sealed class StaticBatches(LoadCosts costs)
{
    /// <summary>The side of a square of the ground whose props of one material are merged together, in metres.</summary>
    public const float CellSize = 8f;

    // Where raylib keeps a mesh's index buffer among its buffers.
    private const int IndexBuffer = 6;

    private readonly StaticPropTracker _tracker = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _translucent = new();
    private readonly Dictionary<(EngineMaterial, bool, int, int), MergedMesh> _groups = new();
    private readonly List<(EngineMaterial, bool, int, int)> _groupOrder = new();

    // Where each merged renderer's triangles are, so that one which leaves the merge stops being drawn at once.
    private readonly Dictionary<StaticPropTracker.Entry, List<(Batch Batch, int Slot)>> _places = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _emptied = new();
    private readonly List<(StaticPropTracker.Entry Entry, (EngineMaterial, bool, int, int) Group, int Chunk, int FirstIndex, int IndexCount)> _spans = new();

    /// <summary>How many times the merge was made (for the debug view and tests).</summary>
    public int Rebuilds { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>False draws every triangle of the opaque merges, those facing away from the view too (tests and the
    /// window bench compare both).</summary>
    public bool LeavesOutFacingAway { get; set; } = true;

    /// <summary>Whether a merge draws the renderer this frame (else it is drawn on its own).</summary>
    public bool Observe(MeshRenderer renderer, Engine.Rendering.Mesh mesh, in Matrix4x4 matrix, int frame) =>
        _tracker.Observe(renderer, mesh, matrix, frame);

    /// <summary>
    /// Makes the merge anew when the tracker says so; call once a frame after every renderer was observed. Returns
    /// true when it did: what <see cref="Observe"/> said this frame is then to be asked again of <see cref="IsMerged"/>.
    /// <paramref name="drawsFlat"/> says whether a material on a sub-mesh, faceted or not, is drawn by a program that
    /// takes a face's colour from its last corner (such faces are merged with shared corners); the opaque merges put
    /// first the triangles that may face a view whose edges point along <paramref name="viewEdges"/>.
    /// </summary>
    public bool EndFrame(int frame, Func<EngineMaterial, bool, bool> drawsFlat, ReadOnlySpan<Vector3> viewEdges)
    {
        if (!_tracker.EndFrame(frame))
        {
            HideLeavers();
            return false;
        }

        _tracker.Rebuild(frame);
        Rebuild(drawsFlat, viewEdges);
        return true;
    }

    public bool IsMerged(MeshRenderer renderer) => _tracker.IsMerged(renderer);

    /// <summary>
    /// Draws the opaque merges, nearest <paramref name="eye"/> first, each without its triangles that face away from a
    /// view whose edges point along <paramref name="viewEdges"/> (see <see cref="FacingOrder"/>).
    /// </summary>
    public void DrawOpaque(in ViewFrustum frustum, Vector3 eye, ReadOnlySpan<Vector3> viewEdges, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass)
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

        Draw(_opaque, frustum, viewEdges, bind, pass);
    }

    public void DrawTranslucent(in ViewFrustum frustum, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass) =>
        Draw(_translucent, frustum, [], bind, pass);

    public void Unload()
    {
        Release(_opaque);
        Release(_translucent);
        _tracker.Clear();
    }

    private void Draw(List<Batch> batches, in ViewFrustum frustum, ReadOnlySpan<Vector3> viewEdges, Func<EngineMaterial, bool, MaterialDraw> bind, MeshPass pass)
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

            // The triangles of props that left the merge were made empty when they left (see HideLeavers).
            int triangles = LeavesOutFacingAway ? batch.Facing.TrianglesToDraw(viewEdges) : batch.Facing.TriangleCount;
            if (triangles > 0)
            {
                pass.Draw(batch.Mesh, draw, Matrix4x4.Identity, 0, 3 * triangles, batch.Facing.VerticesReached(triangles, batch.Mesh.VertexCount));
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
                        if (!_emptied.Contains(batch))
                        {
                            _emptied.Add(batch);
                        }
                    }
                }
            }
        }

        _tracker.ClearLeft();
        foreach (var batch in _emptied)
        {
            EmptyHidden(batch);
        }

        _emptied.Clear();
    }

    // A slot's triangles lie among those of the others (see FacingOrder): they are made empty (three times one
    // corner, which the driver drops before shading anything of them) in the indices on the GPU, from the CPU copy
    // kept with the mesh.
    private static unsafe void EmptyHidden(Batch batch)
    {
        var mesh = batch.Mesh;
        ushort* indices = mesh.Indices;
        var owners = batch.Facing.Owners;
        for (int t = 0; t < owners.Length; t++)
        {
            if (batch.Hidden[owners[t]])
            {
                indices[3 * t + 1] = indices[3 * t];
                indices[3 * t + 2] = indices[3 * t];
            }
        }

        Raylib.UpdateMeshBuffer(mesh, IndexBuffer, indices, owners.Length * 3 * sizeof(ushort), 0);
    }

    private void Rebuild(Func<EngineMaterial, bool, bool> drawsFlat, ReadOnlySpan<Vector3> viewEdges)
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

        // Each chunk's slots, in the order they lie in its indices.
        var slotsOf = new Dictionary<((EngineMaterial, bool, int, int), int), List<(int FirstIndex, int IndexCount)>>();
        var slotOfSpan = new int[_spans.Count];
        for (int i = 0; i < _spans.Count; i++)
        {
            var (_, group, chunkIndex, firstIndex, indexCount) = _spans[i];
            if (!slotsOf.TryGetValue((group, chunkIndex), out var list))
            {
                list = new List<(int, int)>();
                slotsOf.Add((group, chunkIndex), list);
            }

            slotOfSpan[i] = list.Count;
            list.Add((firstIndex, indexCount));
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
                var slots = slotsOf.TryGetValue((key, c), out var found) ? found : new List<(int, int)>();
                var facing = FacingOrder.Order(chunk.Positions, chunk.Indices, slots, target == _opaque ? viewEdges : []);
                var mesh = MeshUpload.Upload(chunk.Positions.Count, chunk.Indices.Count, (chunk, facing.VertexOrder), static (state, positions, normals, uv, indices) =>
                {
                    var (c, order) = state;
                    for (int i = 0; i < c.Positions.Count; i++)
                    {
                        int v = order is null ? i : order[i];
                        positions[i] = c.Positions[v];
                        normals[i] = c.Normals[v];
                        uv[i] = c.Uv[v];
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
                var batch = new Batch(material, mesh, bounds, chunk.Faceted, facing);
                batch.Hidden = new bool[slots.Count];
                target.Add(batch);
                uploaded.Add((key, c), batch);
            }
        }

        for (int i = 0; i < _spans.Count; i++)
        {
            var (entry, group, chunkIndex, _, _) = _spans[i];
            var batch = uploaded[(group, chunkIndex)];
            if (!_places.TryGetValue(entry, out var places))
            {
                places = new List<(Batch, int)>();
                _places.Add(entry, places);
            }

            places.Add((batch, slotOfSpan[i]));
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

    private sealed class Batch(EngineMaterial material, RlMesh mesh, Bounds bounds, bool faceted, FacingOrder facing)
    {
        /// <summary>The order of its triangles, those that may face the camera first, and the slot of each.</summary>
        public FacingOrder Facing { get; } = facing;

        /// <summary>Per slot, whether its renderer has left the merge.</summary>
        public bool[] Hidden { get; set; } = [];

        public bool Faceted { get; } = faceted;

        public EngineMaterial Material { get; } = material;

        public RlMesh Mesh { get; } = mesh;

        public Bounds Bounds { get; } = bounds;

        public Vector3 Centre { get; } = bounds.Center;

        public float Distance { get; set; }
    }
}
