/*
 * Checks ray queries against planes, meshes, boxes, balls and 2D edges, both through the world and
 * on a single collider. Most tests send the ray Down through the scene built by Stack, whose four
 * colliders lie at known distances. RaycastAll lists one hit per collider in the order of
 * registration, while Raycast gives the nearest. Other tests move or reshape colliders between
 * queries to show that a query goes by their present state, or narrow it by layer, trigger
 * setting, length or buffer size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Slightly off the centre, so it meets the grid mesh inside a triangle and not on an edge or a
    /// corner.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0.2f, 5f, 0.1f), -Vector3.UnitY);

    /// <summary>A stack under the ray at x ≈ 0: plane at 0, a mesh at 0.5, a box with its top at 1, a ball around the origin of the ray.</summary>
    private static (PlaneCollider plane, MeshCollider mesh, BoxCollider box, SphereCollider ball) Stack(World w)
    {
        // The order of creation is part of the scene: tests index their hits as plane, mesh, box,
        // ball.
        var plane = (PlaneCollider)Floor(w, FloorKind.Plane);
        var mesh = (MeshCollider)Floor(w, FloorKind.Mesh, top: 0.5f);
        var box = Box(w, new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = Ball(w, Down.Origin);
        body.UseGravity = false;
        return (plane, mesh, box, body.GetComponent<SphereCollider>()!);
    }

    [Fact]
    public void AllHitsComeOnePerColliderInRegistrationOrderNotByDistance()
    {
        var w = NewWorld();
        var (plane, mesh, box, ball) = Stack(w);

        var hits = w.Physics.RaycastAll(Down);
        Assert.Equal(4, hits.Length);
        Assert.Same(plane, hits[0].Collider);
        Assert.Same(mesh, hits[1].Collider);
        Assert.Same(box, hits[2].Collider);
        Assert.Same(ball, hits[3].Collider);
        // From y = 5 the plane is 5 away, the mesh 4.5 and the box top 4. The ray starts inside
        // the ball, which counts as a hit at distance 0, so the list runs from far to near here.
        Assert.Equal([5f, 4.5f, 4f, 0f], [hits[0].Distance, hits[1].Distance, hits[2].Distance, hits[3].Distance]);
        Assert.Equal(new Vector3(0.2f, 0.5f, 0.1f), hits[1].Point);
        // The ball is left out: the ray starts at its centre, where no side of the surface is the
        // natural one to report.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(Vector3.UnitY, hits[i].Normal);
        }

        Assert.Same(ball.AttachedRigidbody, hits[3].Rigidbody);
        Assert.Same(box.Transform, hits[2].Transform);
    }

    public static TheoryData<string, Action<BoxCollider, Transform>, float> ChangedBoxCases => new()
    {
        // The box's top starts at 1, so the ray from 5 meets it after 4; each change is seen by the very next query.
        { "moved", (box, _) => box.Transform.Position += Vector3.UnitY, 3f },
        { "its parent moved", (_, parent) => parent.Position += Vector3.UnitY, 3f },
        { "its parent scaled", (_, parent) => parent.LocalScale = new Vector3(1f, 3f, 1f), 2f },
        { "its parent turned upside down", (_, parent) => parent.Rotation = MathUtil.Euler(180f, 0f, 0f), 5f },
        { "resized", (box, _) => box.Size = new Vector3(1f, 3f, 1f), 3f },
        { "recentred", (box, _) => box.Center = new Vector3(0f, -0.5f, 0f), 4.5f },
        { "left as it is", (_, _) => { }, 4f },
    };

    [Theory]
    [MemberData(nameof(ChangedBoxCases))]
    public void AQueryAfterAShapeChangedSeesItAsItIsNow(string what, Action<BoxCollider, Transform> change, float distance)
    {
        var w = NewWorld();
        var parent = w.CreateObject("parent").Transform;
        var box = Box(w, new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.Transform.SetParent(parent);
        // A query and two steps run before the change, so a shape remembered from either would
        // show up below as the old distance 4.
        Assert.Equal(4f, w.Physics.RaycastAll(Down)[0].Distance, 4);
        Run(w, 2);

        change(box, parent);
        var hits = w.Physics.RaycastAll(Down);
        Assert.True(hits.Length == 1, what);
        Assert.True(MathF.Abs(hits[0].Distance - distance) < 1e-4f, $"{what}: {hits[0].Distance}, not {distance}");
    }

    [Fact]
    public void ABallTheSolverMovedIsQueriedWhereItsTransformIs()
    {
        var w = NewWorld();
        var floor = Floor(w, FloorKind.Plane);
        var body = Ball(w, new Vector3(0.2f, 3f, 0.1f));
        var ball = body.GetComponent<SphereCollider>()!;
        // The fall of 2.5 units takes about 36 steps, so after 60 the ball lies on the floor.
        Run(w, 60);

        // Hits come in registration order: the floor, then the ball resting on it (its top near 1).
        var hits = w.Physics.RaycastAll(Down);
        Assert.Same(floor, hits[0].Collider);
        Assert.Same(ball, hits[1].Collider);
        Assert.InRange(hits[1].Distance, 3.9f, 4.1f);

        // Put somewhere else by hand between steps: the query goes by the transform, not by where the last step
        // left the ball.
        body.Transform.Position = new Vector3(0.2f, -3f, 0.1f);
        hits = w.Physics.RaycastAll(Down);
        Assert.Same(ball, hits[1].Collider);
        // The ball's top is now at -2.5, which is 7.5 below the ray's start. The floor in between
        // hides nothing, as RaycastAll goes on past the first hit.
        Assert.Equal(7.5f, hits[1].Distance, 3);
    }

    [Fact]
    public void FloorQuerySkipsTheBodysOwnBall()
    {
        var w = NewWorld();
        Floor(w, FloorKind.Plane);
        var car = Ball(w, new Vector3(1f, 0.5f, 2f));
        var ball = car.GetComponent<SphereCollider>()!;
        Run(w, 5);

        // The body's ball is met first (the ray starts inside it); the caller recognises it and takes the next.
        var hits = w.Physics.RaycastAll(car.Position, -Vector3.UnitY);
        RaycastHit? floor = null;
        // The floor is picked by comparing colliders and not by index or distance, so the loop
        // works wherever the ball stands in the list.
        foreach (var h in hits)
        {
            if (h.Collider != ball)
            {
                floor = h;
                break;
            }
        }

        Assert.Equal(2, hits.Length);
        Assert.NotNull(floor);
        Assert.Equal(new Vector3(1f, 0f, 2f), floor.Value.Point);
    }

    [Fact]
    public void IgnoreRaycastLayerIsSkippedUnlessTheMaskAsksForIt()
    {
        var w = NewWorld();
        var (_, _, box, _) = Stack(w);
        box.GameObject.Layer = GameObject.IgnoreRaycastLayer;

        // The plain call leaves out the box on the ignored layer and finds three of the four. The
        // last call's mask names only that layer, so the box is the single hit.
        Assert.Equal(3, w.Physics.RaycastAll(Down).Length);
        Assert.Equal(4, w.Physics.RaycastAll(Down, float.PositiveInfinity, PhysicsWorld.AllLayers).Length);
        Assert.Equal(1, w.Physics.RaycastAll(Down, float.PositiveInfinity, 1 << GameObject.IgnoreRaycastLayer).Length);
    }

    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, 4)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, 3)]
    [InlineData(false, QueryTriggerInteraction.Collide, 4)]
    [InlineData(true, QueryTriggerInteraction.Ignore, 3)]
    public void TriggersCountAsTheSettingSays(bool global, QueryTriggerInteraction query, int expected)
    {
        // UseGlobal follows QueriesHitTriggers, while Collide and Ignore overrule it. Only the box
        // is a trigger, so the count is 4 with triggers and 3 without.
        var w = NewWorld();
        var (_, _, box, _) = Stack(w);
        box.IsTrigger = true;
        w.Physics.QueriesHitTriggers = global;

        Assert.Equal(expected, w.Physics.RaycastAll(Down, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, query).Length);
    }

    [Fact]
    public void BoundedRayStopsAtItsLength()
    {
        var w = NewWorld();
        Stack(w);

        Assert.Equal(3, w.Physics.RaycastAll(Down, 4.6f).Length); // ball, box at 4, mesh at 4.5
        // The limit is inclusive: the box at exactly 4 still counts, with the ball at 0.
        Assert.Equal(2, w.Physics.RaycastAll(Down, 4f).Length);
        Assert.True(w.Physics.Raycast(Down, out var nearest));
        Assert.Equal(0f, nearest.Distance);
        // At x = 30.2 the ray is past the mesh, which ends at 20, and only the plane reaches that
        // far.
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(0.2f, 5f, 0.1f) + Vector3.UnitX * 30f, -Vector3.UnitY), out var far));
        Assert.IsType<PlaneCollider>(far.Collider);
    }

    [Fact]
    public void NearestHitComesFromTheNearestColliderWhateverItsOrder()
    {
        // The plane is registered first but is 3 away; the box, registered second, has its top 2
        // away and must win.
        var w = NewWorld();
        Floor(w, FloorKind.Plane);
        var box = Box(w, new Vector3(0f, 0.5f, 0f), Vector3.One);

        Assert.True(w.Physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(2f, hit.Distance);
    }

    [Fact]
    public void ShapesReportPointNormalAndDistanceFromAnySide()
    {
        var w = NewWorld();
        var box = Box(w, new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f));
        box.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var fence = w.CreateObject("fence").AddComponent<EdgeCollider2D>();
        fence.SetPoints([new Vector2(-5f, 20f), new Vector2(5f, 20f)]);

        // The box is 2 wide around x = 10, so its near face is at 9; the quarter turn about y
        // leaves a cube's faces in place.
        Assert.True(box.Raycast(new Ray(new Vector3(0f, 0.5f, 0f), Vector3.UnitX), out var side));
        Assert.Equal(9f, side.Distance, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitX, side.Normal) < 1e-5f);
        // This ray starts at the box's centre, and a start inside a shape is a hit at distance 0.
        Assert.True(box.Raycast(new Ray(new Vector3(10f, 0f, 0f), Vector3.UnitZ), out var inside));
        Assert.Equal(0f, inside.Distance);

        // The fence stands along z at y = 20: a ray up meets it wherever it runs along z.
        Assert.True(fence.Raycast(new Ray(new Vector3(1f, 0f, 300f), Vector3.UnitY), out var up));
        Assert.Equal(20f, up.Distance, 4);
        Assert.Equal(-Vector3.UnitY, up.Normal);
        // The fence ends at x = 5, so a ray at x = 6 passes it.
        Assert.False(fence.Raycast(new Ray(new Vector3(6f, 0f, 0f), Vector3.UnitY), out _));
    }

    [Fact]
    public void MeshColliderFollowsChangesOfItsMeshAndTransform()
    {
        var w = NewWorld();
        var mesh = (MeshCollider)Floor(w, FloorKind.Mesh);
        var grid = mesh.Mesh!;
        Assert.Equal(40 * 40 * 2, mesh.TriangleCount);

        // The loop edits a copy, so the mesh changes only with SetVertices. The collider is not
        // touched again and must notice the new heights by itself: from y = 10 down to 2 is 8.
        var raised = grid.Vertices.ToArray();
        for (int i = 0; i < raised.Length; i++)
        {
            raised[i].Y = 2f;
        }

        grid.SetVertices(raised);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.Distance, 4);

        // Lowering the object by 1 puts the raised surface at y = 1, so the mesh data and the
        // transform must both count.
        mesh.Transform.Position = new Vector3(0f, -1f, 0f);
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(9f, hit.Distance, 4);
    }

    [Fact]
    public void BrokenMeshIndicesAreLoggedAndLeftOut()
    {
        var w = NewWorld();
        w.Log.Capture = true;
        var mesh = w.CreateObject("road").AddComponent<MeshCollider>();
        // Three vertices allow indices 0 to 2. The second triangle names 7 and is dropped, while
        // the first stays usable.
        mesh.SetTriangles([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2, 0, 1, 7]);

        Assert.Equal(1, mesh.TriangleCount);
        Assert.True(w.Log.HasCaptured(LogLevel.Error, "MeshCollider on 'road': 1 triangles name missing vertices or are not finite; they are left out"));
    }

    [Fact]
    public void BufferFormWritesAsManyHitsAsFit()
    {
        var w = NewWorld();
        Stack(w);
        var buffer = new RaycastHit[2];

        // The return value is the number of hits written. They are the first two in registration
        // order, not the nearest two: the box and the ball are closer but no longer fit.
        Assert.Equal(2, w.Physics.RaycastAll(Down, buffer));
        Assert.IsType<PlaneCollider>(buffer[0].Collider);
        Assert.IsType<MeshCollider>(buffer[1].Collider);
    }

    [Fact]
    public void UnusableRaysHitNothing()
    {
        var w = NewWorld();
        Stack(w);

        // No direction, a NaN origin, a negative length and a NaN length each give an empty result
        // and no exception, although colliders are there to be hit.
        Assert.True(w.Physics.RaycastAll(Vector3.Zero, Vector3.Zero).IsEmpty);
        Assert.True(w.Physics.RaycastAll(new Vector3(float.NaN, 0f, 0f), -Vector3.UnitY).IsEmpty);
        Assert.True(w.Physics.RaycastAll(Down, -1f).IsEmpty);
        Assert.True(w.Physics.RaycastAll(Down, float.NaN).IsEmpty);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }
}
