using System.Numerics;
using Engine.Rendering;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Decides which mesh renderers are drawn merged with others: those of small meshes, with every material set and
/// none of them the road's, that have stood still for <see cref="StillFrames"/> frames. Nothing in the content
/// marks a prop as static, so standing still is the test: a merged renderer that moves, changes its mesh or its
/// materials, or goes away leaves the merge in that frame (<see cref="Left"/>: its place in the merge is no longer
/// drawn, and the merge is not made again for it, which would cost a frame's time and megabytes of copies in the
/// middle of a drive), and is drawn on its own from then on (it has shown that it moves); renderers that become
/// still join the merge at most every <see cref="JoinEveryFrames"/> frames, so props that appear one by one do not
/// rebuild it each frame.
/// </summary>
internal sealed class StaticPropTracker
{
    public const int StillFrames = 30;
    public const int JoinEveryFrames = 30;

    /// <summary>Bigger meshes are a draw call's worth on their own; copying them into world space gains nothing.</summary>
    public const int MaxMergedVertices = 4096;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private readonly List<Entry> _members = new();
    private readonly List<Entry> _left = new(16);
    private bool _wantsJoin;
    private int _lastRebuild = int.MinValue / 2;

    /// <summary>The renderers merged by the last rebuild (those that left it since included).</summary>
    public IReadOnlyList<Entry> Members => _members;

    /// <summary>Merged renderers that left the merge since <see cref="ClearLeft"/>: their places are not to be drawn.</summary>
    public IReadOnlyList<Entry> Left => _left;

    public void ClearLeft() => _left.Clear();

    /// <summary>
    /// Sees a renderer drawn this frame with its mesh and matrix. Returns true when the merge draws it (as it is
    /// now), false when it is to be drawn on its own this frame.
    /// </summary>
    public bool Observe(MeshRenderer renderer, EngineMesh mesh, in Matrix4x4 matrix, int frame)
    {
        if (!_entries.TryGetValue(renderer, out var entry))
        {
            entry = new Entry(renderer);
            entry.Take(mesh, matrix, frame);
            entry.Dynamic = !Mergeable(renderer, mesh);
            _entries.Add(renderer, entry);
        }

        entry.SeenFrame = frame;
        if (entry.Dynamic)
        {
            return false;
        }

        if (!entry.Matches(mesh, matrix))
        {
            if (entry.Merged)
            {
                entry.Merged = false;
                entry.Dynamic = true;
                _left.Add(entry);
            }
            else
            {
                entry.Take(mesh, matrix, frame);
                entry.Dynamic = !Mergeable(renderer, mesh);
            }

            return false;
        }

        if (!entry.Merged && frame - entry.StillSince >= StillFrames)
        {
            _wantsJoin = true;
        }

        return entry.Merged;
    }

    /// <summary>
    /// Forgets renderers not seen this frame (a merged one joins <see cref="Left"/>), and says whether the merge is to
    /// be made anew now for renderers that became still (then call <see cref="Rebuild"/> before drawing it).
    /// </summary>
    public bool EndFrame(int frame)
    {
        _gone.Clear();
        foreach (var (renderer, entry) in _entries)
        {
            if (entry.SeenFrame != frame)
            {
                _gone.Add(renderer);
                if (entry.Merged)
                {
                    entry.Merged = false;
                    _left.Add(entry);
                }
            }
        }

        foreach (var renderer in _gone)
        {
            _entries.Remove(renderer);
        }

        _gone.Clear();
        return _wantsJoin && frame - _lastRebuild >= JoinEveryFrames;
    }

    /// <summary>Takes every renderer that is still and mergeable into <see cref="Members"/>.</summary>
    public void Rebuild(int frame)
    {
        _members.Clear();
        foreach (var entry in _entries.Values)
        {
            entry.Merged = !entry.Dynamic && frame - entry.StillSince >= StillFrames;
            if (entry.Merged)
            {
                _members.Add(entry);
            }
        }

        // The registry's order, so that see-through parts blend in the order they always did.
        _members.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _left.Clear();
        _wantsJoin = false;
        _lastRebuild = frame;
    }

    /// <summary>Whether the last rebuild merged the renderer.</summary>
    public bool IsMerged(MeshRenderer renderer) => _entries.TryGetValue(renderer, out var entry) && entry.Merged;

    public void Clear()
    {
        _entries.Clear();
        _members.Clear();
        _left.Clear();
        _wantsJoin = false;
    }

    private static bool Mergeable(MeshRenderer renderer, EngineMesh mesh)
    {
        var materials = renderer.SharedMaterials;
        int count = Math.Min(mesh.SubMeshCount, materials.Count);
        if (mesh.VertexCount > MaxMergedVertices || count == 0)
        {
            return false;
        }

        for (int s = 0; s < count; s++)
        {
            if (materials[s] is not { } m || m.ShaderName == EngineMaterial.RoadShader)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>What a renderer looked like when last seen changing.</summary>
    internal sealed class Entry(MeshRenderer renderer)
    {
        private static int s_order;

        public MeshRenderer Renderer { get; } = renderer;

        /// <summary>When it was first seen, to keep the registry's order among merged parts.</summary>
        public int Order { get; } = Interlocked.Increment(ref s_order);

        public EngineMesh Mesh { get; private set; } = null!;

        public Matrix4x4 Matrix { get; private set; }

        public EngineMaterial?[] Materials { get; private set; } = [];

        public int MeshVersion { get; private set; }

        public int StillSince { get; private set; }

        public int SeenFrame { get; set; }

        public bool Merged { get; set; }

        public bool Dynamic { get; set; }

        public void Take(EngineMesh mesh, in Matrix4x4 matrix, int frame)
        {
            Mesh = mesh;
            MeshVersion = mesh.Version;
            Matrix = matrix;
            StillSince = frame;
            var materials = Renderer.SharedMaterials;
            if (Materials.Length != materials.Count)
            {
                Materials = new EngineMaterial?[materials.Count];
            }

            for (int i = 0; i < materials.Count; i++)
            {
                Materials[i] = materials[i];
            }
        }

        public bool Matches(EngineMesh mesh, in Matrix4x4 matrix)
        {
            if (!ReferenceEquals(mesh, Mesh) || mesh.Version != MeshVersion || matrix != Matrix)
            {
                return false;
            }

            var materials = Renderer.SharedMaterials;
            if (materials.Count != Materials.Length)
            {
                return false;
            }

            for (int i = 0; i < materials.Count; i++)
            {
                if (!ReferenceEquals(materials[i], Materials[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
