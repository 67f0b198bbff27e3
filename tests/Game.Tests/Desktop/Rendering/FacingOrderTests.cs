using System.Numerics;
using _Project;
using Desktop.Rendering;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Desktop.Rendering;

/// <summary>
/// The merged props' triangles ordered so that a draw may stop before those facing away from the view: a triangle
/// left out that could face the eye would be a hole in a prop, so every cut is checked against the facing seen along
/// directions spread over the whole view.
/// </summary>
public sealed class FacingOrderTests
{
    // The game's level camera: 60 degrees down, a vertical field of view of 68 degrees, a portrait window.
    private static readonly Matrix4x4 s_levelView = View(pitchDegrees: 60f, yawDegrees: 0f);

    /// <summary>A box's six faces as 12 triangles, outward, counter-clockwise seen from outside; each face a slot.</summary>
    private static (List<Vector3> Positions, List<ushort> Indices, List<(int, int)> Slots) Box(Vector3 centre)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        var slots = new List<(int, int)>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            // u x v = normal, so corners going u then v turn counter-clockwise seen from the normal's side.
            int first = positions.Count;
            var c = centre + normal * 0.5f;
            positions.AddRange([c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f]);
            slots.Add((indices.Count, 6));
            indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return (positions, indices, slots);
    }

    /// <summary>Many small faces of every facing: a ball, each triangle its own slot.</summary>
    private static (List<Vector3> Positions, List<ushort> Indices, List<(int, int)> Slots) Ball()
    {
        const int Rings = 12;
        const int Segments = 24;
        var positions = new List<Vector3>();
        for (int r = 0; r <= Rings; r++)
        {
            float polar = MathF.PI * r / Rings;
            for (int s = 0; s < Segments; s++)
            {
                float around = 2f * MathF.PI * s / Segments;
                positions.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around)));
            }
        }

        var indices = new List<ushort>();
        var slots = new List<(int, int)>();
        for (int r = 0; r < Rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                ushort a = (ushort)(r * Segments + s), b = (ushort)(r * Segments + (s + 1) % Segments);
                ushort c = (ushort)(a + Segments), d = (ushort)(b + Segments);
                // Outward: the ring below (c, d) then the next along.
                foreach (var (x, y, z) in new[] { (a, b, d), (a, d, c) })
                {
                    if (positions[x] != positions[y] && positions[y] != positions[z] && positions[x] != positions[z])
                    {
                        slots.Add((indices.Count, 3));
                        indices.AddRange([x, y, z]);
                    }
                }
            }
        }

        return (positions, indices, slots);
    }

    /// <summary>World to clip through a camera of the engine placed as the level's is, pitched and turned.</summary>
    private static Matrix4x4 View(float pitchDegrees, float yawDegrees)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        var go = world.CreateObject("Main Camera");
        go.Transform.Position = new Vector3(0f, 26f, -15f);
        go.Transform.EulerAngles = new Vector3(pitchDegrees, yawDegrees, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 68f;
        return camera.DrawnWorldToCameraMatrix * camera.GetProjectionMatrix(540f / 960f);
    }

    private static Vector3[] Edges(in Matrix4x4 worldToClip)
    {
        var edges = new Vector3[4];
        SceneDrawer.ViewEdges(worldToClip, edges);
        return edges;
    }

    // Whether the triangle faces the eye along any of a grid of directions spread over the view (edges included).
    private static bool FacesSomeDirection(Vector3 normal, Vector3[] edges)
    {
        for (int i = 0; i <= 8; i++)
        {
            for (int j = 0; j <= 8; j++)
            {
                float s = i / 8f, t = j / 8f;
                var direction = (1 - s) * (1 - t) * edges[0] + s * (1 - t) * edges[1] + (1 - s) * t * edges[2] + s * t * edges[3];
                if (Vector3.Dot(normal, -direction) > 0f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The vertices as the merged mesh holds them after the order: renumbered when the order says so.
    private static List<Vector3> Renumbered(List<Vector3> positions, FacingOrder facing) =>
        facing.VertexOrder is { } order ? order.Select(v => positions[v]).ToList() : positions;

    private static Vector3 Normal(List<Vector3> positions, IList<ushort> indices, int triangle)
    {
        var a = positions[indices[3 * triangle]];
        return Vector3.Normalize(Vector3.Cross(positions[indices[3 * triangle + 1]] - a, positions[indices[3 * triangle + 2]] - a));
    }

    public static TheoryData<string, float, float> TurnedViews => new()
    {
        { "the view it was ordered for", 60f, 0f },
        { "tilted up by a third of a degree", 59.66f, 0f },
        { "turned round by a quarter of a degree", 60f, 0.25f },
        { "tilted up a little", 55f, 0f },
        { "turned round a little", 60f, 4f },
        { "looking straight down", 90f, 0f },
        { "looking along the ground", 5f, 0f },
        { "turned right round", 60f, 180f },
    };

    [Theory]
    [MemberData(nameof(TurnedViews))]
    public void EveryTriangleThatCanFaceTheViewIsDrawn(string view, float pitch, float yaw)
    {
        var (positions, indices, slots) = Ball();
        var facing = FacingOrder.Order(positions, indices, slots, Edges(s_levelView));
        var vertices = Renumbered(positions, facing);

        var edges = Edges(View(pitch, yaw));
        int drawn = facing.TrianglesToDraw(edges);
        for (int t = drawn; t < facing.TriangleCount; t++)
        {
            Assert.False(FacesSomeDirection(Normal(vertices, indices, t), edges), $"{view}: triangle {t} of {facing.TriangleCount} can face the eye but is not drawn ({drawn} are)");
        }

        if (Math.Abs(pitch - 60f) < 0.5f && Math.Abs(yaw) < 0.5f)
        {
            // The camera looks down on the ball: its whole underside and the side turned away are left out.
            Assert.InRange(drawn, facing.TriangleCount / 3, facing.TriangleCount * 3 / 4);
            // Those drawn reach only the vertices numbered first.
            int reached = facing.VerticesReached(drawn, vertices.Count);
            Assert.True(reached < vertices.Count, $"{view}: the triangles drawn reach all {vertices.Count} vertices");
            Assert.All(indices.Take(3 * drawn), i => Assert.True(i < reached, $"{view}: index {i} of a drawn triangle is past {reached}"));
        }
    }

    [Fact]
    public void TheBoxBottomIsLeftOutAndEveryTriangleKeepsItsCornersAndSlot()
    {
        var (positions, indices, slots) = Box(new Vector3(3f, 0.5f, 10f));
        var before = new List<string>();
        for (int s = 0; s < slots.Count; s++)
        {
            for (int i = slots[s].Item1; i < slots[s].Item1 + slots[s].Item2; i += 3)
            {
                before.Add($"{positions[indices[i]]} {positions[indices[i + 1]]} {positions[indices[i + 2]]} in {s}");
            }
        }

        var facing = FacingOrder.Order(positions, indices, slots, Edges(s_levelView));
        var vertices = Renumbered(positions, facing);

        // The same triangles, each with its corners in their order (a flat face takes its colour from the last).
        var after = new List<string>();
        for (int t = 0; t < facing.TriangleCount; t++)
        {
            after.Add($"{vertices[indices[3 * t]]} {vertices[indices[3 * t + 1]]} {vertices[indices[3 * t + 2]]} in {facing.Owners[t]}");
        }

        Assert.Equal(before.Order(), after.Order());
        Assert.Equal(positions.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)))),
                     vertices.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)))));
        int drawn = facing.TrianglesToDraw(Edges(s_levelView));
        var shown = Enumerable.Range(0, drawn).Select(t => Normal(vertices, indices, t)).ToList();
        Assert.Contains(shown, n => n.Y > 0.99f); // the top
        Assert.Contains(shown, n => n.Z < -0.99f); // the side towards the camera
        // The bottom is left out; the side turned away stays, as the view's lower edge looks a little back under the eye.
        Assert.DoesNotContain(shown, n => n.Y < -0.99f);
        Assert.Contains(shown, n => n.Z > 0.99f);
        Assert.Equal(10, drawn);
    }

    [Fact]
    public void SeeThroughMergesKeepTheirOrderAndDrawEverything()
    {
        var (positions, indices, slots) = Box(Vector3.Zero);
        var original = indices.ToList();

        var facing = FacingOrder.Order(positions, indices, slots, []);

        Assert.Equal(original, indices);
        Assert.Null(facing.VertexOrder);
        Assert.Equal(12, facing.TrianglesToDraw(Edges(s_levelView)));
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(s => new[] { s, s }), facing.Owners);
    }

    [Fact]
    public void AViewWithoutEdgesToJudgeByDrawsEverything()
    {
        var (positions, indices, slots) = Box(Vector3.Zero);
        var facing = FacingOrder.Order(positions, indices, slots, Edges(s_levelView));

        // A view matrix that cannot be inverted gives no edges; neither does a camera with another number of them.
        var none = Edges(new Matrix4x4());
        Assert.Equal(12, facing.TrianglesToDraw(none));
        Assert.Equal(12, facing.TrianglesToDraw([]));
    }
}
