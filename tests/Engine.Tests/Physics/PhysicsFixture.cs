/*
 * Builds the worlds, bodies, floors and materials that the physics tests share. A test calls
 * NewWorld, adds objects with Floor, Box and Ball, gives them a Material if friction matters, and
 * advances time with Run. Step is both the world's fixed step and the frame time Run passes in,
 * which keeps one call to one physics step. The order in which a test creates its objects matters
 * too, as ray queries list hits in registration order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>Small physics scenes built in code and stepped one fixed step per frame.</summary>
public static class PhysicsFixture
{
    /// <summary>
    /// In seconds: 50 steps make one second. Many expected values in the tests are worked out from
    /// this number.
    /// </summary>
    public const float Step = 0.02f;

    public enum FloorKind
    {
        Plane,
        Box,
        Mesh,
        BoxTiles,
    }

    /// <summary>
    /// The fixed seed keeps runs alike, and rethrowing lets an exception inside a component fail
    /// the test instead of ending up in the log.
    /// </summary>
    public static World NewWorld() => new(new WorldOptions { Seed = 1, RethrowExceptions = true, FixedDeltaTime = Step });

    public static void Run(World world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Step);
        }
    }

    public static Rigidbody Ball(World world, Vector3 position, float radius = 0.5f, string name = "ball", float mass = 1f)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static PhysicsMaterial Material(World world, float friction, float bounciness = 0f,
        PhysicsMaterialCombine combine = PhysicsMaterialCombine.Average)
    {
        var m = world.CreateAsset<PhysicsMaterial>($"mat {friction} {bounciness}");
        // Static and dynamic friction get the same value, so a test has a single number to
        // calculate with, both for sliding and for holding.
        m.DynamicFriction = friction;
        m.StaticFriction = friction;
        m.Bounciness = bounciness;
        m.FrictionCombine = combine;
        m.BounceCombine = combine;
        return m;
    }

    public static BoxCollider Box(World world, Vector3 center, Vector3 size, string name = "box")
    {
        var go = world.CreateObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A level floor whose top is at y = <paramref name="top"/>, spanning ±20 in x and z.</summary>
    public static Collider Floor(World world, FloorKind kind, float top = 0f)
    {
        // The kinds differ in shape but share the height of their top, so one test can run over
        // all of them. A kind without a case of its own gets the mesh floor.
        switch (kind)
        {
            case FloorKind.Plane:
            {
                var go = world.CreateObject("floor");
                go.Transform.Position = new Vector3(0f, top, 0f);
                return go.AddComponent<PlaneCollider>();
            }

            case FloorKind.Box:
                // The box is 1 thick, so its centre lies half a unit below the top.
                return Box(world, new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 40f), "floor");

            case FloorKind.BoxTiles:
            {
                // Rows of one-unit tiles side by side: a ball sliding across must not feel the seams.
                var parent = world.CreateObject("floor");
                BoxCollider? first = null;
                // Forty tiles with centres from -19.5 to 19.5 in x, each 40 long in z.
                for (int x = -20; x < 20; x++)
                {
                    var tile = Box(world, new Vector3(x + 0.5f, top - 0.5f, 0f), new Vector3(1f, 1f, 40f), $"tile {x}");
                    tile.Transform.SetParent(parent.Transform);
                    first ??= tile;
                }

                // Only the first tile is returned, to stand for the whole floor; SetMaterial finds
                // the others through its parent.
                return first!;
            }

            default:
            {
                var go = world.CreateObject("floor");
                go.Transform.Position = new Vector3(0f, top, 0f);
                var mc = go.AddComponent<MeshCollider>();
                mc.Mesh = GridMesh(40, 1f);
                return mc;
            }
        }
    }

    /// <summary>A flat square grid in the xz plane (facing up), centred on the origin, n × n cells of the given size.</summary>
    public static Mesh GridMesh(int cells, float cellSize)
    {
        // A row of cells has one more vertex than cells: 40 cells need 41 * 41 = 1681 vertices and
        // give 3200 triangles.
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        float half = cells * cellSize * 0.5f;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                vertices[z * n + x] = new Vector3(x * cellSize - half, 0f, z * cellSize - half);
            }
        }

        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Corner of the cell with the smallest x and z; i + 1 is its neighbour in x and i
                // + n its neighbour in z. The two triangles share the diagonal between those
                // neighbours.
                int i = z * n + x;
                // Cross(b - a, c - a) points up for both.
                triangles[t++] = i;
                triangles[t++] = i + n;
                triangles[t++] = i + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + n;
                triangles[t++] = i + n + 1;
            }
        }

        var mesh = new Mesh("grid");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    public static void SetMaterial(Collider collider, PhysicsMaterial material)
    {
        // Tiled floors share one material over all tiles.
        var parent = collider.Transform.Parent;
        if (parent is null)
        {
            collider.Material = material;
            return;
        }

        // Each child of the parent must carry a Collider, and all of them get the material, so a
        // collider parented for another reason would change its siblings as well.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).GameObject.GetComponent<Collider>()!.Material = material;
        }
    }
}
