/*
 * Writes small scene and asset files into a temporary content folder, loads them through a real
 * world and checks the rendering objects that come out. Each test calls Write for its files first,
 * then NewWorld, then either loads the scene "t" and steps once, or loads one asset directly. The
 * log is captured, so a test can demand that nothing was reported as an error or that a particular
 * complaint was made.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Rendering components and assets as level files describe them, loaded through the content loader.</summary>
public sealed class RenderingDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own folder and
    /// parallel runs cannot read each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rendering-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the scenes subfolder along with its parent, because File.WriteAllText does not
    /// create missing directories.
    /// </summary>
    public RenderingDataTests() => Directory.CreateDirectory(Path.Combine(_folder, "scenes"));

    public void Dispose() => Directory.Delete(_folder, true);

    private void Write(string path, string text) => File.WriteAllText(Path.Combine(_folder, path), text);

    /// <summary>
    /// Points the world at the temporary folder and turns log capture on before anything loads, so
    /// complaints made during loading are there to be asserted on. With RethrowExceptions set, an
    /// exception is meant to surface in the test.
    /// </summary>
    private World NewWorld()
    {
        var w = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(_folder);
        return w;
    }

    [Fact]
    public void ASceneFileSetsUpCameraMeshesMaterialsLinesAndParticles()
    {
        // The two colours use both notations, a hex string and a number array, and the texture is
        // named by the path of another asset file, so loading the material has to pull in
        // track.asset.json as well.
        Write("road.asset.json", """
            { "type": "Material", "fields": { "_shaderName": "Road", "_mainTextureScale": [1, 64],
              "_colors": [ { "Name": "Color_1", "Value": "#102030" }, { "Name": "Color_2", "Value": [1, 0, 0, 1] } ],
              "_textures": [ { "Name": "_TrackTex", "Texture": "track.asset.json" } ] } }
            """);
        Write("track.asset.json", """
            { "type": "Texture2D", "fields": { "_width": 4, "_height": 128, "_wrapMode": "Clamp", "_filterMode": "Point", "_fillColor": [0, 0, 0, 0] } }
            """);
        // The road's second material slot is null on purpose, and the dust refers to the floor by
        // its scene path, "/Floor", so the file covers an empty reference and a link between
        // objects.
        Write("scenes/t.scene.json", """
            { "objects": [
              { "name": "Cam", "tag": "MainCamera", "components": [
                { "type": "Camera", "fields": { "_orthographic": true, "_orthographicSize": 7, "_clearColor": "#000000" } } ] },
              { "name": "Floor" },
              { "name": "Road", "components": [
                { "type": "MeshFilter", "fields": { "_primitive": "Quad" } },
                { "type": "MeshRenderer", "fields": { "_sharedMaterials": ["road.asset.json", null] } } ] },
              { "name": "Trail", "components": [
                { "type": "LineRenderer", "fields": { "_width": 0.3, "_positions": [[0, 0, 0], [1, 0, 2]] } } ] },
              { "name": "Dust", "components": [
                { "type": "ParticleEmitter", "fields": { "_rateOverTime": 0, "_shape": "Sphere", "_collisionPlanes": ["/Floor"], "_gravity": [0, -9.81, 0] } } ] }
            ] }
            """);
        var w = NewWorld();
        // No build.json is written here, so the scene has to be put in the build by code before it
        // can be loaded by name.
        w.Scenes.SetBuildOrder(["t"]);
        w.Scenes.LoadScene("t");
        // LoadScene only asks for the load; the objects exist once this step has ended.
        w.Step(0.02f);
        Assert.DoesNotContain(w.Log.Captured, e => e.Level == LogLevel.Error);

        var cam = Camera.FindMain(w)!;
        Assert.True(cam.Orthographic);
        Assert.Equal(7f, cam.OrthographicSize);
        var renderer = Assert.Single(w.Rendering.MeshRenderers);
        Assert.Equal(4, renderer.Filter!.Mesh!.VertexCount);
        // The null entry keeps its slot: dropping it would give 1 here and shift later materials
        // onto the wrong index.
        Assert.Equal(2, renderer.SharedMaterials.Count);
        var road = renderer.SharedMaterials[0]!;
        Assert.Equal(Material.RoadShader, road.ShaderName);
        Assert.Equal(new Vector2(1f, 64f), road.MainTextureScale);
        // Color_2, written as [1, 0, 0, 1] in the file, is read back through the material's own
        // name constant, which ties that constant to the name used in data.
        Assert.Equal(Color.Red, road.GetColor(Material.HighlightColorName));
        var track = road.GetTexture(Material.TrackTextureName)!;
        Assert.Equal((4, 128, TextureWrapMode.Clamp), (track.Width, track.Height, track.WrapMode));
        // Row 200 lies past the 128 rows and clamps to row 127, which holds the fill colour like
        // the rest of the picture.
        Assert.Equal(Color.Clear, track.GetPixel(3, 200));

        var line = Assert.Single(w.Rendering.LineRenderers);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1f, 0f, 2f), line.GetPosition(1));
        var dust = Assert.Single(w.Rendering.ParticleEmitters);
        Assert.Equal(ParticleShape.Sphere, dust.Shape);
        Assert.Equal("Floor", Assert.Single(dust.CollisionPlanes)!.Name);
    }

    [Fact]
    public void AShapeSwitchedOffInTheFileHasItsMeshFromTheLoadNotFromWhenItIsSwitchedOn()
    {
        Write("scenes/t.scene.json", """
            { "objects": [
              { "name": "Banner", "active": false, "components": [
                { "type": "MeshFilter", "fields": { "_primitive": "Box" } },
                { "type": "MeshRenderer" } ] }
            ] }
            """);
        var w = NewWorld();
        w.Scenes.SetBuildOrder(["t"]);
        w.Scenes.LoadScene("t");
        w.Step(0.02f);
        Assert.DoesNotContain(w.Log.Captured, e => e.Level == LogLevel.Error);

        // Reached through the scene's roots, which list the object even though it is inactive.
        var banner = w.Scenes.GetSceneByName("t")!.Roots[0].GameObject;
        Assert.False(banner.ActiveSelf);
        var mesh = banner.GetComponent<MeshFilter>()!.Mesh;
        // A box has 6 faces with 4 corners each, and corners are not shared between faces, hence
        // 24.
        Assert.Equal(24, mesh!.VertexCount);
        banner.SetActive(true);
        // Compares the instance, not the contents: waking the object must not build a second mesh
        // in place of the one already handed out.
        Assert.Same(mesh, banner.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void AMeshAssetKeepsItsSoundTrianglesAndNamesWhatItLeftOut()
    {
        // Two faults are planted: 2 texture coordinates for 4 vertices, and a second triangle list
        // that has 4 indices, not a multiple of 3, one of which, 7, is past the last vertex.
        Write("strip.asset.json", """
            { "type": "Mesh", "fields": {
              "_vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1], [1, 0, 1]],
              "_uv": [[0, 0], [1, 0]],
              "_triangles": [[0, 2, 1, 1, 2, 3], [0, 1, 7, 2]] } }
            """);
        var w = NewWorld();
        var mesh = w.Assets.Load<Mesh>("strip.asset.json")!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        // The faulty list becomes an empty submesh instead of vanishing, so the count stays 2 and
        // submesh numbers still match the file.
        Assert.Equal(0, mesh.GetTriangles(1).Length);
        Assert.Equal(0, mesh.Uv.Length);
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.Bounds.Max);
        // The complaint must name the asset, the field and, for triangles, the list index, so that
        // the faulty entry can be found in the file.
        Assert.Contains(w.Log.Captured, e => e.Message.StartsWith("strip.asset.json: _uv:", StringComparison.Ordinal));
        Assert.Contains(w.Log.Captured, e => e.Message.StartsWith("strip.asset.json: _triangles[1]:", StringComparison.Ordinal));
    }
}
