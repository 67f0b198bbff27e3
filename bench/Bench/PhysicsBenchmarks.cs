/*
 * Two benchmark cases measure the physics engine on the same scene: one runs a fixed step of eight
 * driven balls, the other casts one ray down from each ball. Each case first gets its own world
 * from BuildRoadWorld, which generates the ring mesh, places the cars and drives them for 200
 * steps, and then returns a closure holding only the work to be measured. Mesh, start positions
 * and steering share one geometry: RoadPoint lays out the centre line, and RingDriver steers by
 * the same RingRadius.
 */
using _Project;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Physics in a level's shape: eight cars (sliding balls pushed along a heading, with a speed limit) on a ring
/// road mesh of 10,000 triangles built like the road builder's (top, underside and sides).
/// </summary>
public static class PhysicsBenchmarks
{
    private const float Step = 0.02f;
    private const float RingRadius = 40f;
    /// <summary>
    /// Each path vertex starts a segment of 8 triangles, so 1,250 of them give the 10,000 that
    /// BuildRoadWorld insists on; change the two together.
    /// </summary>
    private const int RoadVertices = 1250;

    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("physics-step-8-mesh", "one physics step: 8 cars on a 10,000-triangle road mesh", StepOnRoad, MustNotAllocate: true);
        yield return new BenchCase("physics-floor-query-8", "8 floor queries (all hits of a ray down) on the same road", FloorQueries, MustNotAllocate: true);
    }

    private static Action StepOnRoad()
    {
        var world = BuildRoadWorld(out _);
        // A frame of exactly one fixed step: the frame around it costs next to nothing.
        return () => world.Step(Step);
    }

    private static Action FloorQueries()
    {
        var world = BuildRoadWorld(out var cars);
        float sink = 0f;
        return () =>
        {
            for (int i = 0; i < cars.Length; i++)
            {
                var ball = cars[i].GetComponent<SphereCollider>();
                foreach (var hit in world.Physics.RaycastAll(cars[i].Position, -Vector3.UnitY))
                {
                    // The ray starts at the car's own position, so a hit on its own ball is passed
                    // over and the first other hit is taken.
                    if (hit.Collider != ball)
                    {
                        sink += hit.Point.Y;
                        break;
                    }
                }
            }

            GC.KeepAlive(sink);
        };
    }

    private static World BuildRoadWorld(out Rigidbody[] cars)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, FixedDeltaTime = Step });
        var road = world.CreateObject("Road Mesh Holder");
        var collider = road.AddComponent<MeshCollider>();
        collider.Mesh = RingRoad();
        if (collider.TriangleCount != 10_000)
        {
            throw new InvalidOperationException($"road has {collider.TriangleCount} triangles, expected 10,000");
        }

        var tyres = world.CreateAsset<PhysicsMaterial>("tyres");
        tyres.DynamicFriction = 0.05f;
        tyres.StaticFriction = 0.05f;
        tyres.FrictionCombine = PhysicsMaterialCombine.Minimum;
        cars = new Rigidbody[8];
        for (int i = 0; i < cars.Length; i++)
        {
            // Cars stand 45 degrees apart. Car 2 is a quarter turn round, where the road's height
            // is -0.5, so it starts at y = 0.1.
            float angle = i * MathF.Tau / cars.Length;
            var car = world.CreateObject($"car {i}");
            car.Transform.Position = RoadPoint(angle, 0f) + new Vector3(0f, 0.6f, 0f);
            var ball = car.AddComponent<SphereCollider>();
            ball.Radius = 0.5f;
            ball.Material = tyres;
            var body = car.AddComponent<Rigidbody>();
            body.Drag = 0.1f;
            car.AddComponent<RingDriver>().Lane = (i % 3 - 1) * 1.2f;
            cars[i] = body;
        }

        // 200 steps of 0.02 s let the cars drop onto the road and get moving for 4 simulated
        // seconds before anything is measured.
        for (int i = 0; i < 200; i++)
        {
            world.Step(Step);
        }

        return world;
    }

    /// <summary>The centre line of the ring at an angle, with gentle hills, and offset sideways by <paramref name="lane"/>.</summary>
    private static Vector3 RoadPoint(float angle, float lane)
    {
        float r = RingRadius + lane;
        // Three whole waves fit into one turn, so the heights meet where the ring closes.
        return new Vector3(MathF.Cos(angle) * r, 0.5f * MathF.Sin(3f * angle), MathF.Sin(angle) * r);
    }

    /// <summary>A closed road: per path vertex 8 vertices, 2 top, 2 underside and 4 side triangles per segment.</summary>
    private static Mesh RingRoad()
    {
        const float halfWidth = 3f;
        const float thickness = 0.3f;
        int n = RoadVertices;
        var vertices = new Vector3[8 * n];
        for (int i = 0; i < n; i++)
        {
            float angle = i * MathF.Tau / n;
            var p = RoadPoint(angle, 0f);
            var right = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var down = new Vector3(0f, -thickness, 0f);
            int b = 8 * i;
            vertices[b] = p - right * halfWidth;
            vertices[b + 1] = p + right * halfWidth;
            vertices[b + 2] = vertices[b] + down;
            vertices[b + 3] = vertices[b + 1] + down;
            // The side walls get their own copies of the four corners, apart from those of the top
            // and underside.
            vertices[b + 4] = vertices[b];
            vertices[b + 5] = vertices[b + 1];
            vertices[b + 6] = vertices[b + 2];
            vertices[b + 7] = vertices[b + 3];
        }

        int v = vertices.Length;
        var top = new List<int>();
        var under = new List<int>();
        var sides = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int b = 8 * i;
            // Even offsets are the inner edge, odd ones the outer, and +8 is the next path vertex;
            // this order makes the top wind upwards.
            foreach (int k in (int[])[0, 8, 1, 1, 8, 9])
            {
                top.Add((b + k) % v);
            }

            // The top's triangles in reverse order, moved by 2 to the lower corners, so that they
            // wind downwards.
            foreach (int k in (int[])[9, 8, 1, 1, 8, 0])
            {
                under.Add((b + 2 + k) % v);
            }

            foreach (int k in (int[])[4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5])
            {
                // The remainder joins the last segment to the first: for i = 1,249, b + 8 is
                // 10,000 and wraps to vertex 0.
                sides.Add((b + k) % v);
            }
        }

        var mesh = new Mesh("ring road");
        mesh.SetVertices(vertices);
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(top.ToArray(), 0);
        mesh.SetTriangles(under.ToArray(), 1);
        mesh.SetTriangles(sides.ToArray(), 2);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Drives round the ring in its lane: heads along the road, steering back towards the lane.</summary>
    private sealed class RingDriver : Component
    {
        public float Lane;
        private Rigidbody? _body;

        protected internal override void FixedUpdate()
        {
            // Looked up on the first step and kept; the body must already be on the object by
            // then.
            _body ??= GetComponent<Rigidbody>()!;
            var p = _body.Position;
            float angle = MathF.Atan2(p.Z, p.X);
            var outward = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var along = new Vector3(-outward.Z, 0f, outward.X);
            // Positive means too far out: at radius 42 with Lane 1.2 it is 0.8, which steers
            // inwards by 0.4.
            float offLane = new Vector2(p.X, p.Z).Length() - (RingRadius + Lane);
            // The clamp limits the turn to 45 degrees off the road's direction, and as the two
            // parts are perpendicular the sum cannot be zero.
            var heading = Vector3.Normalize(along - outward * Math.Clamp(offLane * 0.5f, -1f, 1f));
            _body.AddForce(heading * 12f * Time.DeltaTime, ForceMode.Impulse);
            var velocity = _body.Velocity;
            if (velocity.Length() >= 9f)
            {
                _body.Velocity = Vector3.Normalize(velocity) * 9f;
            }
        }
    }
}
