/*
 * Builds road meshes from small paths and compares vertices, normals, UVs, triangles, materials
 * and the holder object with values worked out by hand. Fixture sets up a world with a path,
 * settings and a RoadMeshCreator, and its Build calls PathUpdated and returns the mesh without
 * stepping the world. Tests change the settings or the path first and build afterwards, because
 * outside editing a path change does not rebuild the road. The expected indices rest on a ring of
 * eight vertices per path point, so vertex 8 * i is the top left corner at point i.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;

namespace Game.Tests.Driving;

public sealed class RoadMeshCreatorTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Path and builder sit on separate objects, so a test can destroy the builder and still change
    /// the path. Log capture is on from the start for the test that reads messages.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(bool closed, PathSpace space, params Vector3[] anchors)
        {
            World = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
            World.Log.Capture = true;
            Path = World.CreateObject("Track").AddComponent<PathCreator>();
            Path.BezierPath = new BezierPath(anchors, closed, space);
            Settings = World.CreateAsset<TrackSettings>("Road");
            Creator = World.CreateObject("Road Builder").AddComponent<RoadMeshCreator>();
            Creator.pathCreator = Path;
            Creator.settings = Settings;
        }

        public World World { get; }

        public PathCreator Path { get; }

        public TrackSettings Settings { get; }

        public RoadMeshCreator Creator { get; }

        /// <summary>
        /// Needs both settings and path: without either, PathUpdated makes no mesh and this returns
        /// null despite its type. Later builds return the same Mesh object, so a reference kept by
        /// a test sees the new data.
        /// </summary>
        public Mesh Build()
        {
            Creator.PathUpdated();
            return Creator.mesh!;
        }
    }

    /// <summary>
    /// Runs along Z, which makes +X the right-hand side and +Y the up direction in the expected
    /// values.
    /// </summary>
    private static Fixture Straight() => new(false, PathSpace.XZ, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f));

    private static Fixture Curvy(bool closed) => new(closed, PathSpace.XZ,
        new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 5f), new Vector3(20f, 0f, 0f), new Vector3(10f, 0f, -8f));

    [Fact]
    public void NewSettingsHaveTheirDefaults()
    {
        var s = new TrackSettings();
        Assert.Equal(1f, s.roadWidth);
        Assert.Equal(1f, s.normalAngleMul);
        Assert.Equal(0f, s.normalAngleFlat);
        Assert.Equal(new Vector2(-360f, 360f), s.normalAngleMinMax);
        Assert.Equal(0.5f, s.thickness);
        Assert.False(s.flattenSurface);
        Assert.Null(s.roadMaterial);
        Assert.Null(s.undersideMaterial);
        Assert.Equal(64f, s.textureTiling);
    }

    /// <summary>
    /// roadWidth is the distance from the centre line to an edge, so 2 gives a road 4 wide.
    /// Vertices 0 to 3 are the corners of the slab, and 4 to 7 repeat their positions with sideways
    /// normals, because a vertex holds one normal and the edges have to stay sharp.
    /// </summary>
    [Fact]
    public void EachPathVertexGetsEightVerticesWithTheirNormalsAndUv()
    {
        var f = Straight();
        f.Settings.roadWidth = 2f;
        f.Settings.thickness = 0.25f;
        var mesh = f.Build();
        var path = f.Path.Path;
        int n = path.NumPoints;
        Assert.Equal(8 * n, mesh.VertexCount);

        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var right = Vector3.UnitX;
        var up = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var p = path.GetPoint(i);
            int b = 8 * i;
            Near(p - right * 2f, v[b], $"top left {i}");
            Near(p + right * 2f, v[b + 1], $"top right {i}");
            Near(p - right * 2f - up * 0.25f, v[b + 2], $"bottom left {i}");
            Near(p + right * 2f - up * 0.25f, v[b + 3], $"bottom right {i}");
            for (int k = 4; k < 8; k++)
            {
                Assert.Equal(v[b + k - 4], v[b + k]);
            }

            Near(up, normals[b], "top normal");
            Near(up, normals[b + 1], "top normal");
            Near(-up, normals[b + 2], "underside normal");
            Near(-up, normals[b + 3], "underside normal");
            Near(-right, normals[b + 4], "left side normal");
            Near(right, normals[b + 5], "right side normal");
            Near(-right, normals[b + 6], "left side normal");
            Near(right, normals[b + 7], "right side normal");

            Assert.Equal(new Vector2(0f, path.GetTime(i)), uv[b]);
            Assert.Equal(new Vector2(1f, path.GetTime(i)), uv[b + 1]);
            // Just the two top corners carry texture coordinates, with U across the road and V
            // along it.
            for (int k = 2; k < 8; k++)
            {
                Assert.Equal(Vector2.Zero, uv[b + k]);
            }
        }

        Assert.Equal(0f, uv[1].Y);
        Assert.Equal(1f, uv[8 * (n - 1)].Y, 5);
        Assert.Equal(3, mesh.SubMeshCount);
        // The slab spans Y from 0 down to -0.25 and Z from 0 to 10, which puts its centre at (0,
        // -0.125, 5).
        Near(new Vector3(0f, -0.125f, 5f), mesh.Bounds.Center, "bounds");
    }

    /// <summary>
    /// An open path has one quad fewer than it has points; a closed one has as many, the last quad
    /// joining the end to the start. A quad is two triangles, and the sides are two strips, hence
    /// four triangles per quad.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriangleCountsAndWindingFollowTheSurfaces(bool closed)
    {
        var f = Curvy(closed);
        var mesh = f.Build();
        int n = f.Path.Path.NumPoints;
        Assert.True(n > 4, "the curve should be sampled finer than its anchors");
        int quads = closed ? n : n - 1;
        var top = mesh.GetTriangles(0);
        var underside = mesh.GetTriangles(1);
        var sides = mesh.GetTriangles(2);
        Assert.Equal(2 * quads, top.Length / 3);
        Assert.Equal(2 * quads, underside.Length / 3);
        Assert.Equal(4 * quads, sides.Length / 3);

        var v = mesh.Vertices.ToArray();
        var normals = mesh.Normals.ToArray();
        void Faces(ReadOnlySpan<int> list, string surface)
        {
            for (int t = 0; t < list.Length; t += 3)
            {
                // The cross product of two edges points to the side the winding faces, and a
                // positive dot product means the normal agrees. A triangle without area gives 0
                // and fails as well.
                var face = Vector3.Cross(v[list[t + 1]] - v[list[t]], v[list[t + 2]] - v[list[t]]);
                Assert.True(Vector3.Dot(face, normals[list[t]]) > 0f, $"{surface} triangle {t / 3} faces away from its normal");
            }
        }

        Faces(top, "top");
        Faces(underside, "underside");
        Faces(sides, "side");

        if (closed)
        {
            // The last quad ends on the seam ring: the first ring again, where the track fraction is 1, so the
            // coverage picture is not squeezed into the last segment.
            int last = 6 * (n - 1);
            // A quad takes six indices, so the last one starts at 6 * (n - 1). The path's own
            // rings end at vertex 8 * n - 1, and the seam ring follows.
            int seam = 8 * n;
            Assert.Equal(new[] { 8 * (n - 1), seam, 8 * (n - 1) + 1, 8 * (n - 1) + 1, seam, seam + 1 }, top.Slice(last, 6).ToArray());
            Assert.Equal(8 * (n + 1), mesh.VertexCount);
            Assert.Equal(v[0], v[seam]);
            Assert.Equal(v[1], v[seam + 1]);
            var uv = mesh.Uv.ToArray();
            Assert.Equal(new Vector2(0f, 1f), uv[seam]);
            Assert.Equal(new Vector2(1f, 1f), uv[seam + 1]);
        }
        else
        {
            Assert.Equal(8 * n, mesh.VertexCount);
        }
    }

    /// <summary>
    /// One point gives one ring of eight vertices, but a quad needs two rings to join.
    /// </summary>
    [Fact]
    public void ASinglePointPathGivesNoTriangles()
    {
        var f = new Fixture(false, PathSpace.XZ, new Vector3(1f, 0f, 1f));
        var mesh = f.Build();
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(0, mesh.TriangleCount);
    }

    /// <summary>
    /// A level path has no climb for normalAngleMul to scale, so 30 with a gain of 5 stays 30. The
    /// limits also hold for the flat angle: 30 within -10 to 10 becomes 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -360f, 360f, 0f)]
    [InlineData(30f, 5f, -360f, 360f, 30f)]
    [InlineData(30f, 1f, -10f, 10f, 10f)]
    [InlineData(-90f, 1f, -360f, 360f, -90f)]
    public void OnALevelPathTheTopNormalsTurnByTheFlatAngleAboutX(float flat, float mul, float min, float max, float expectedTilt)
    {
        var f = Straight();
        f.Settings.normalAngleFlat = flat;
        f.Settings.normalAngleMul = mul;
        f.Settings.normalAngleMinMax = new Vector2(min, max);
        var mesh = f.Build();

        float rad = expectedTilt * MathF.PI / 180f;
        // A positive tilt leans the normal forward along the track: 30 degrees gives about (0,
        // 0.866, 0.5), and -90 gives (0, 0, -1).
        var expected = new Vector3(0f, MathF.Cos(rad), MathF.Sin(rad));
        for (int i = 0; i < mesh.VertexCount; i += 8)
        {
            Near(expected, mesh.Normals[i], $"top left normal at {i / 8}");
            Near(expected, mesh.Normals[i + 1], $"top right normal at {i / 8}");
        }
    }

    /// <summary>
    /// The slope is atan(5 / 10), about 26.6 degrees, so the path's normal is about (0, 0.894,
    /// -0.447), which passes the -0.4 check. The tilt turns the top normals and leaves the
    /// underside's alone.
    /// </summary>
    [Fact]
    public void OnASlopeTheTiltTakesOutTheClimb()
    {
        // Climbing 5 in 10: the path's own up leans back by the slope, and a gain of 1 turns it upright again.
        var f = new Fixture(false, PathSpace.XYZ, new Vector3(0f, 0f, 0f), new Vector3(0f, 5f, 10f));
        var mesh = f.Build();
        var leaning = f.Path.Path.GetNormal(0);
        Assert.True(leaning.Z < -0.4f, $"the path's normal should lean back, got {leaning}");
        Near(Vector3.UnitY, mesh.Normals[0], "tilted top normal");
        Near(-leaning, mesh.Normals[2], "underside keeps the path's up");
    }

    /// <summary>
    /// A gain of 0 switches the tilt off, so the upright top normal has to come from
    /// flattenSurface. The underside follows too, and the default thickness of 0.5 is measured
    /// straight down instead of along the leaning normal.
    /// </summary>
    [Fact]
    public void FlattenSurfaceUsesThePathsSingleUp()
    {
        var f = new Fixture(false, PathSpace.XYZ, new Vector3(0f, 0f, 0f), new Vector3(0f, 5f, 10f));
        f.Settings.flattenSurface = true;
        f.Settings.normalAngleMul = 0f;
        var mesh = f.Build();
        Near(Vector3.UnitY, mesh.Normals[0], "top normal");
        Near(-Vector3.UnitY, mesh.Normals[2], "underside normal");
        Near(mesh.Vertices[0] - Vector3.UnitY * 0.5f, mesh.Vertices[2], "the slab hangs straight down");
    }

    /// <summary>
    /// The sign of the width is dropped. If it were kept, left and right would change places and
    /// the triangles would face the wrong way. Vertices are compared exactly and in order.
    /// </summary>
    [Fact]
    public void NegativeWidthGivesTheSameRoad()
    {
        var a = Curvy(false);
        a.Settings.roadWidth = -1.5f;
        var b = Curvy(false);
        b.Settings.roadWidth = 1.5f;
        Assert.Equal(b.Build().Vertices.ToArray(), a.Build().Vertices.ToArray());
    }

    /// <summary>
    /// The two fixtures lack one input each. A skipped build must leave no trace: no mesh, no
    /// holder reference and no holder object in the world.
    /// </summary>
    [Fact]
    public void WithoutSettingsOrPathNothingIsBuilt()
    {
        var noSettings = Straight();
        noSettings.Creator.settings = null;
        noSettings.Creator.PathUpdated();
        var noPath = Straight();
        noPath.Creator.pathCreator = null;
        noPath.Creator.PathUpdated();

        foreach (var f in new[] { noSettings, noPath })
        {
            Assert.Null(f.Creator.mesh);
            Assert.Null(f.Creator.meshHolder);
            Assert.Null(f.World.Find(RoadMeshCreator.HolderName));
        }
    }

    /// <summary>
    /// A good road is built first, because the rule is that it survives. A NaN thickness would end
    /// up in the Y of the lower vertices, which the finite check catches and the unchanged vertex
    /// count would not.
    /// </summary>
    [Fact]
    public void SettingsThatAreNotNumbersAreReportedAndLeaveTheRoadAlone()
    {
        var f = Straight();
        var mesh = f.Build();
        int count = mesh.VertexCount;
        f.Settings.thickness = float.NaN;
        f.Creator.PathUpdated();
        Assert.Equal(count, mesh.VertexCount);
        Assert.True(mesh.Vertices.ToArray().All(p => float.IsFinite(p.Y)));
        Assert.Contains(f.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("thickness", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHolderSitsAtTheOriginAndTheMeshIsRebuiltInPlace()
    {
        var f = Straight();
        var mesh = f.Build();
        var holder = f.Creator.meshHolder!;
        Assert.Equal(RoadMeshCreator.HolderName, holder.Name);
        Assert.Same(mesh, holder.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(holder.GetComponent<MeshRenderer>(), f.Creator.meshRenderer);

        // The vertices are laid out for a holder at the origin without turn or scale, so a rebuild
        // has to undo these three changes or the road would be displaced.
        holder.Transform.Position = new Vector3(3f, 4f, 5f);
        holder.Transform.Rotation = MathUtil.Euler(0f, 45f, 0f);
        holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        f.Path.SetAnchor(1, new Vector3(0f, 0f, 20f));
        Assert.Same(mesh, f.Build());
        Assert.Same(holder, f.Creator.meshHolder);
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.Equal(Quaternion.Identity, holder.Transform.Rotation);
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);
        Assert.Single(holder.GetComponents<MeshFilter>());
        // VertexCount - 8 is the top left corner of the last ring, one default roadWidth of 1 to
        // the left of the moved anchor.
        Near(new Vector3(-1f, 0f, 20f), mesh.Vertices[mesh.VertexCount - 8], "the last vertex follows the moved anchor");
    }

    /// <summary>
    /// The materials are taken away one at a time, so each build falls through to the next case.
    /// The override is already set during the first build, which shows that a road and underside
    /// pair outranks it.
    /// </summary>
    [Fact]
    public void MaterialsFollowTheFirstCaseThatApplies()
    {
        var f = Straight();
        var road = f.World.CreateAsset<Material>("Road");
        var under = f.World.CreateAsset<Material>("Under");
        var single = f.World.CreateAsset<Material>("Override");

        // Road and underside set: one material per sub-mesh, and the road's texture tiles along the road.
        f.Settings.roadMaterial = road;
        f.Settings.undersideMaterial = under;
        f.Settings.textureTiling = 32f;
        f.Creator.overrideMat = single;
        f.Build();
        // The order is top, underside, sides, and the sides share the underside's material.
        Assert.Equal(new Material?[] { road, under, under }, f.Creator.meshRenderer!.SharedMaterials);
        Assert.Equal(new Vector2(1f, 32f), road.MainTextureScale);

        // Otherwise the override alone.
        f.Settings.undersideMaterial = null;
        f.Build();
        // The road material is still set here; without an underside material it gives way to the
        // override.
        Assert.Equal(new Material?[] { single }, f.Creator.meshRenderer.SharedMaterials);

        // Otherwise the road material alone.
        f.Creator.overrideMat = null;
        f.Build();
        Assert.Equal(new Material?[] { road }, f.Creator.meshRenderer.SharedMaterials);

        // Otherwise what the renderer had stays.
        f.Settings.roadMaterial = null;
        // No earlier case assigns this pair, so finding it afterwards shows that the build left
        // the list alone.
        f.Creator.meshRenderer.SetSharedMaterials(under, single);
        f.Build();
        Assert.Equal(new Material?[] { under, single }, f.Creator.meshRenderer.SharedMaterials);
    }

    /// <summary>
    /// BeginEditing builds the road at once and then follows path changes until EndEditing. The
    /// mesh reference is taken once, so a growing VertexCount shows a rebuild without a call to
    /// PathUpdated.
    /// </summary>
    [Fact]
    public void WhileEditingEveryPathChangeRebuildsTheRoad()
    {
        var f = Straight();
        f.Creator.BeginEditing();
        var mesh = f.Creator.mesh!;
        int before = mesh.VertexCount;

        f.Path.AddAnchor(new Vector3(10f, 0f, 20f));
        Assert.True(mesh.VertexCount > before);

        f.Creator.EndEditing();
        int after = mesh.VertexCount;
        f.Path.AddAnchor(new Vector3(20f, 0f, 30f));
        Assert.Equal(after, mesh.VertexCount);

        // A path change while not editing, or while playing, never touches the road.
        var g = Straight();
        g.Path.AddAnchor(new Vector3(10f, 0f, 20f));
        g.World.Step(1f / 60f);
        Assert.Null(g.Creator.mesh);
    }

    /// <summary>
    /// The path is on another object and outlives the builder, so a handler left attached to it
    /// would still run on AddAnchor and change the mesh.
    /// </summary>
    [Fact]
    public void DestroyingTheBuilderTellsTheEditorAndStopsListening()
    {
        var f = Straight();
        f.Creator.BeginEditing();
        var mesh = f.Creator.mesh!;
        int told = 0;
        f.Creator.onDestroyed += () => told++;
        f.World.Destroy(f.Creator.GameObject);
        // Gives the destruction a frame to take effect before the callback is counted.
        f.World.Step(1f / 60f);
        Assert.Equal(1, told);

        int count = mesh.VertexCount;
        f.Path.AddAnchor(new Vector3(10f, 0f, 20f));
        Assert.Equal(count, mesh.VertexCount);
    }
}
