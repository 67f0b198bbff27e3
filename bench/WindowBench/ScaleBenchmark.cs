/*
 * Runs two window measurements, one over Level1 with growing numbers of extra props and one over
 * levels of growing road size. Each group goes through the same path: load the sessions, drive
 * them for two seconds, hand them to InterleavedFrames.Run, then release their drawing. Strew adds
 * the props while a session loads, placing them by the road's bounds. It needs the bench's window
 * to be open already, since the drives and the measured frames draw into it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace WindowBench;

/// <summary>
/// How the window's frame grows with what a level holds: Level1 with 100, 1,000 and 10,000 more props (trees,
/// bushes and rocks from the game's own prefabs, strewn over the ground round the track), and levels of
/// increasing track length, each against empty frames in the same run.
/// </summary>
internal static class ScaleBenchmark
{
    private static readonly string[] PropPrefabs =
        ["prefabs/props/TreePine.prefab.json", "prefabs/props/Bush.prefab.json", "prefabs/props/Rock.prefab.json"];

    public static void Run(string content, TextWriter output)
    {
        var props = new List<LevelSession> { LevelSession.Load(content, 1, "Level1") };
        // The strewing runs inside Load, after the scene is in and before the first frame, so the
        // drive already includes the props.
        foreach (int extra in new[] { 100, 1000, 10000 })
        {
            props.Add(LevelSession.Load(content, 1, $"Level1 +{extra} props", world => Strew(world, extra)));
        }

        foreach (var session in props)
        {
            session.DriveInto(2f);
        }

        InterleavedFrames.Run(props, output, "props (Level1 with more props), window frame mid-drive:");
        Release(props);

        var tracks = new List<LevelSession>();
        foreach (int level in new[] { 1, 5, 10, 15, 20 })
        {
            tracks.Add(LevelSession.Load(content, level, $"Level{level}"));
        }

        // The printed rows keep this order, so they read from the fewest road triangles to the
        // most, whatever the level numbers are.
        tracks.Sort((a, b) => RoadTriangles(a.World).CompareTo(RoadTriangles(b.World)));
        foreach (var session in tracks)
        {
            session.DriveInto(2f);
        }

        output.WriteLine();
        InterleavedFrames.Run(tracks, output, "track length (levels by road triangles), window frame mid-drive:");
        Release(tracks);
    }

    private static void Release(List<LevelSession> sessions)
    {
        foreach (var session in sessions)
        {
            session.Host.ReleaseDrawing();
        }
    }

    /// <summary>Puts <paramref name="count"/> props at seeded places over the ground round the road, upright, turned at random.</summary>
    private static void Strew(World world, int count)
    {
        var bounds = RoadBounds(world);
        // Seeding with the count gives each size its own layout, the same on every run. Each prop
        // draws X, then Z, then its turn, so reordering those draws moves the props.
        var random = new Random(count);
        var templates = new GameObject[PropPrefabs.Length];
        for (int i = 0; i < PropPrefabs.Length; i++)
        {
            templates[i] = world.Assets.LoadPrefab(PropPrefabs[i])
                ?? throw new InvalidOperationException($"cannot load {PropPrefabs[i]}");
        }

        // Widens the road's box by 20 units on each side: X from -50 to 50 becomes -70 to 70, a
        // size of 140.
        var min = bounds.Min - new Vector3(20f, 0f, 20f);
        var size = bounds.Max - bounds.Min + new Vector3(40f, 0f, 40f);
        // The kinds take turns by index, so 100 props make 34 pines, 33 bushes and 33 rocks.
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(min.X + random.NextSingle() * size.X, 0f, min.Z + random.NextSingle() * size.Z);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            world.Instantiate(templates[i % templates.Length], at, turn);
        }
    }

    private static Bounds RoadBounds(World world)
    {
        var renderers = world.Rendering.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (IsRoad(r) && r.Filter?.Mesh is { } mesh)
            {
                var b = mesh.Bounds;
                var m = r.Transform.LocalToWorldMatrix;
                var a = Vector3.Transform(b.Min, m);
                // The transform can swap the corners' order, as a half turn does with X of -1 and
                // 3, giving 1 and -3, so minimum and maximum are sorted out again.
                var c = Vector3.Transform(b.Max, m);
                return Bounds.FromMinMax(Vector3.Min(a, c), Vector3.Max(a, c));
            }
        }

        // With no road mesh in the scene, a 200 by 200 square round the origin stands in.
        return Bounds.FromMinMax(new Vector3(-100f, 0f, -100f), new Vector3(100f, 0f, 100f));
    }

    private static int RoadTriangles(World world)
    {
        int triangles = 0;
        var renderers = world.Rendering.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (IsRoad(renderers[i]) && renderers[i].Filter?.Mesh is { } mesh)
            {
                triangles += mesh.TriangleCount;
            }
        }

        return triangles;
    }

    private static bool IsRoad(MeshRenderer renderer)
    {
        foreach (var m in renderer.SharedMaterials)
        {
            if (m?.ShaderName == Material.RoadShader)
            {
                return true;
            }
        }

        return false;
    }
}
