/*
 * Runs the authoring commands in process against a temporary content folder and checks the exit
 * code, the two text outputs and the files left on disk. The constructor lays down a small content
 * tree, and tests then overwrite or add scenes, often by cutting exact text out of RoadScene.
 * Commands mostly go through Run, which empties both writers first so that assertions see the
 * latest command alone. Tests that need another content root call AuthoringCommands.Run themselves
 * and clear the writers by hand where it matters. LoadedWorld closes the loop by loading what a
 * command wrote back through the engine.
 */
using System.Text.RegularExpressions;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;
using Game.Tests.Desktop;

namespace Game.Tests.Driving;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder and writers below are not shared
/// between cases and a test may change the scenes freely.
/// </summary>
public sealed class AuthoringCommandsTests : IDisposable
{
    /// <summary>
    /// A closed track of four anchors, the road object that shows the mesh, and the builder that
    /// makes it. The mesh path stands both in the MeshFilter and in the RoadMeshCreator. Tests cut
    /// pieces out with ordinal string replacement, so a change of spacing or order here makes those
    /// replacements match nothing and leaves the scene as it was.
    /// </summary>
    private const string RoadScene = """
        {
          "objects": [
            { "id": "track", "name": "Track",
              "components": [ { "type": "PathCreator", "fields": { "_bezierPath": {
                "_anchors": [[0, 0, 0], [10, 0, 5], [20, 0, 0], [10, 0, -8]], "_isClosed": true, "_space": "XZ" } } } ] },
            { "id": "road", "name": "Road",
              "components": [
                { "type": "MeshFilter", "fields": { "_mesh": "meshes/Level1_road.asset.json" } },
                { "type": "MeshRenderer" } ] },
            { "name": "Road Builder",
              "components": [ { "type": "RoadMeshCreator", "fields": {
                "pathCreator": "#track:PathCreator", "settings": "tracks/Road.asset.json",
                "meshHolder": "#road", "mesh": "meshes/Level1_road.asset.json" } } ] }
          ]
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// Menu is a valid scene without objects and serves as the scene that has no builder. Level1
    /// carries the full road setup, and the settings asset sits at the path its builder names.
    /// </summary>
    public AuthoringCommandsTests()
    {
        Write("build.json", """{ "scenes": ["Menu", "Level1"] }""");
        Write("scenes/Menu.scene.json", """{ "objects": [] }""");
        Write("scenes/Level1.scene.json", RoadScene);
        Write("tracks/Road.asset.json", """{ "type": "TrackSettings", "fields": { "roadWidth": 1.5, "thickness": 0.25 } }""");
    }

    public void Dispose() => _folder.Dispose();

    private string Root => _folder.Path;

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText does not. An existing file is
    /// replaced, which is how tests swap in their own Level1. The path always has a folder part,
    /// since it is combined with Root, hence the null-forgiving mark.
    /// </summary>
    private void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Clearing first means that a test with several commands reads the text of the last one only.
    /// Text from an earlier run has to be read before the next call.
    /// </summary>
    private int Run(params string[] args)
    {
        _output.GetStringBuilder().Clear();
        _error.GetStringBuilder().Clear();
        return AuthoringCommands.Run(args, _output, _error, Root);
    }

    /// <summary>
    /// The order counts: log capture is on before the load so that its messages are recorded, and
    /// the content store is in place before a scene is asked for by name. Without the default
    /// scene, lookups find only what the file declares.
    /// </summary>
    private World LoadedWorld(string scene)
    {
        var w = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(Root);
        w.Scenes.LoadScene(scene);
        w.Step(1f / 60f);
        return w;
    }

    /// <summary>
    /// Goes the whole way round: the command bakes the mesh, the scene loads it without a log
    /// message, and a rebuild from the same path gives the same data.
    /// </summary>
    [Fact]
    public void RoadWritesTheMeshTheSceneRefersToAndTheSceneLoadsIt()
    {
        Assert.Equal(ExitCodes.Ok, Run("road", "Level1"));
        Assert.Equal(string.Empty, _error.ToString());
        Assert.StartsWith("meshes/Level1_road.asset.json: written", _output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("note:", _output.ToString(), StringComparison.Ordinal);

        var w = LoadedWorld("Level1");
        Assert.Empty(w.Log.Captured);
        var shown = w.Find("Road")!.GetComponent<MeshFilter>()!.Mesh!;
        var creator = w.FindObjectOfType<RoadMeshCreator>()!;
        // Both references name the same asset file and must resolve to one shared object, not to
        // two equal copies.
        Assert.Same(shown, creator.mesh);

        // What the level shows is what the builder makes from the same path.
        int n = creator.pathCreator!.Path.NumPoints;
        Assert.Equal(8 * (n + 1), shown.VertexCount); // a loop carries a seam ring
        // GetTriangles returns indices, three to a triangle. With 10 path points the closed road
        // has 8 × 11 = 88 vertices, 20 triangles in submesh 0 and 40 in submesh 2.
        Assert.Equal(2 * n, shown.GetTriangles(0).Length / 3);
        Assert.Equal(4 * n, shown.GetTriangles(2).Length / 3);
        // Copied before the rebuild, because creator.mesh is this very object. If PathUpdated
        // refills it in place, a comparison without copies would set the mesh against itself.
        var baked = shown.Vertices.ToArray();
        var bakedTriangles = shown.GetTriangles(2).ToArray();
        creator.PathUpdated();
        Assert.Equal(creator.mesh!.Vertices.ToArray(), baked);
        Assert.Equal(creator.mesh.GetTriangles(2).ToArray(), bakedTriangles);
    }

    [Fact]
    public void RoadIsByteForByteRepeatable()
    {
        // The scene is named by its path here and by its bare name in the second run; both must
        // lead to the same output file.
        Assert.Equal(ExitCodes.Ok, Run("road", "scenes/Level1.scene.json"));
        var file = Path.Combine(Root, "meshes", "Level1_road.asset.json");
        var first = File.ReadAllBytes(file);
        // Equal bytes alone would not show whether the file was written again. The time stamp
        // shows that an unchanged result is left alone.
        var stamp = File.GetLastWriteTimeUtc(file);

        Assert.Equal(ExitCodes.Ok, Run("road", "Level1"));
        Assert.Equal(first, File.ReadAllBytes(file));
        Assert.Contains("unchanged", _output.ToString(), StringComparison.Ordinal);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        // Two runs leave one file in the folder, so neither a temporary file nor a second name
        // stays behind.
        Assert.Single(Directory.GetFiles(Path.Combine(Root, "meshes")));
    }

    [Fact]
    public void RoadWithoutAMeshReferenceUsesTheDefaultFileAndSaysWhereToPointTheScene()
    {
        // Takes out both mesh references. In the MeshFilter another field takes the place of the
        // removed one; in the builder the comma before the field goes with it, so the JSON stays
        // well formed. The file name then comes from the scene: Sketch gives
        // meshes/Sketch_road.asset.json.
        Write("scenes/Sketch.scene.json", RoadScene
            .Replace("\"_mesh\": \"meshes/Level1_road.asset.json\"", "\"_primitive\": \"None\"", StringComparison.Ordinal)
            .Replace(", \"mesh\": \"meshes/Level1_road.asset.json\"", string.Empty, StringComparison.Ordinal));

        // Not in the build: authoring works on scenes in progress too.
        Assert.Equal(ExitCodes.Ok, Run("road", "Sketch"));
        Assert.True(File.Exists(Path.Combine(Root, "meshes", "Sketch_road.asset.json")));
        Assert.Contains("note: scenes/Sketch.scene.json does not refer to meshes/Sketch_road.asset.json yet", _output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RoadReportsAMissingScene()
    {
        Assert.Equal(ExitCodes.Failed, Run("road", "Level9"));
        var error = _error.ToString();
        Assert.Contains("no scene 'Level9'", error, StringComparison.Ordinal);
        // The scenes on offer come out as Level1, Menu although build.json lists Menu first.
        Assert.Contains("scenes there: Level1, Menu", error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, _output.ToString());
    }

    /// <summary>
    /// One anchor and none are separate rows because the message changes between "anchor" and
    /// "anchors".
    /// </summary>
    [Theory]
    [InlineData("\"_anchors\": [[0, 0, 0]], \"_isClosed\": false", "the track path 'Track' has 1 anchor; a road needs at least 2")]
    [InlineData("\"_anchors\": []", "the track path 'Track' has 0 anchors; a road needs at least 2")]
    public void RoadRefusesAPathWithTooFewAnchors(string anchors, string message)
    {
        // The replaced text spans the anchors and the closed flag, so a row can set its own flag
        // or, like the empty one, leave the field out.
        Write("scenes/Level1.scene.json", RoadScene.Replace(
            "\"_anchors\": [[0, 0, 0], [10, 0, 5], [20, 0, 0], [10, 0, -8]], \"_isClosed\": true", anchors, StringComparison.Ordinal));
        Assert.Equal(ExitCodes.Failed, Run("road", "Level1"));
        Assert.Contains($"scenes/Level1.scene.json: RoadMeshCreator on 'Road Builder': {message}", _error.ToString(), StringComparison.Ordinal);
        // The refusal has to come before anything is written, or a failed command would leave a
        // mesh for the scene to load.
        Assert.False(File.Exists(Path.Combine(Root, "meshes", "Level1_road.asset.json")));
    }

    /// <summary>
    /// The removed text includes its trailing comma, which keeps the rest valid JSON. The failure
    /// therefore comes from the absent reference and not from parsing.
    /// </summary>
    [Theory]
    [InlineData("\"settings\": \"tracks/Road.asset.json\",", "settings is not set")]
    [InlineData("\"pathCreator\": \"#track:PathCreator\",", "pathCreator is not set")]
    public void RoadNamesAMissingPartner(string removed, string message)
    {
        Write("scenes/Level1.scene.json", RoadScene.Replace(removed, string.Empty, StringComparison.Ordinal));
        Assert.Equal(ExitCodes.Failed, Run("road", "Level1"));
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RoadNeedsARoadBuilderAndALoadableScene()
    {
        Assert.Equal(ExitCodes.Failed, Run("road", "Menu"));
        Assert.Contains("scenes/Menu.scene.json: the scene has no RoadMeshCreator", _error.ToString(), StringComparison.Ordinal);

        // Cut off in the middle of the array, so the file exists but cannot be parsed. The command
        // has to turn that into a message and a failed exit code.
        Write("scenes/Broken.scene.json", "{ \"objects\": [ ");
        Assert.Equal(ExitCodes.Failed, Run("road", "Broken"));
        Assert.Contains("scene 'Broken' could not be loaded", _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three anchors make two segments, and two steps in each give 4 points. With the closing
    /// summary that makes the 5 lines expected below.
    /// </summary>
    [Fact]
    public void TrackPrintsThePointsAndTheirCount()
    {
        Write("scenes/Curve.scene.json", """
            {
              "objects": [
                { "id": "anchors", "name": "Anchors", "children": [
                  { "name": "A", "transform": { "position": [0, 0, 0] } },
                  { "name": "B", "transform": { "position": [4, 0, 0] } },
                  { "name": "C", "transform": { "position": [8, 0, 2.5] } } ] },
                { "name": "Builder", "components": [ { "type": "TrackBuilder", "fields": { "trackParent": "#anchors", "stepsPerSegment": 2 } } ] }
              ]
            }
            """);
        Assert.Equal(ExitCodes.Ok, Run("track", "Curve"));
        var lines = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.Equal("0, 0, 0", lines[0]);
        Assert.Equal("4, 0, 0", lines[2]); // the middle anchor at time ½ of the quadratic
        Assert.Equal("4 track points from 3 anchors (TrackBuilder on 'Builder')", lines[4]);
        Assert.Equal(string.Empty, _error.ToString());
    }

    [Theory]
    [InlineData("\"children\": [ { \"name\": \"A\" } ]", "trackParent 'Anchors' has 1 anchor; a track needs at least 2")]
    [InlineData("\"children\": []", "trackParent 'Anchors' has 0 anchors; a track needs at least 2")]
    public void TrackRefusesTooFewAnchors(string children, string message)
    {
        // With two dollar signs only the doubled braces are filled in, so the single braces of the
        // JSON can stand as they are.
        Write("scenes/Curve.scene.json", $$"""
            { "objects": [
                { "id": "anchors", "name": "Anchors", {{children}} },
                { "name": "Builder", "components": [ { "type": "TrackBuilder", "fields": { "trackParent": "#anchors" } } ] } ] }
            """);
        Assert.Equal(ExitCodes.Failed, Run("track", "Curve"));
        Assert.Contains($"scenes/Curve.scene.json: TrackBuilder on 'Builder': {message}", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TrackReportsAMissingSceneOrBuilder()
    {
        Assert.Equal(ExitCodes.Failed, Run("track", "Nowhere"));
        Assert.Contains("no scene 'Nowhere'", _error.ToString(), StringComparison.Ordinal);

        // Menu loads but holds no objects, which separates a scene without a builder from a scene
        // that is not there.
        Assert.Equal(ExitCodes.Failed, Run("track", "Menu"));
        Assert.Contains("the scene has no TrackBuilder", _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last string of a row is the expected text and those before it are the arguments, so the
    /// first row runs with no arguments at all. A line break right after the synopsis picks out a
    /// verb's own usage, because in the full list the summary follows on the same line.
    /// </summary>
    [Theory]
    [InlineData("usage: driftpaint author road <scene>    build")]
    [InlineData("road", "usage: driftpaint author road <scene>\n")]
    [InlineData("paint", "Level1", "usage: driftpaint author road <scene>    build")]
    [InlineData("road", "Level1", "extra", "usage: driftpaint author road <scene>\n")]
    [InlineData("track", "usage: driftpaint author track <scene>\n")]
    public void UnknownCommandLinesShowTheUsage(params string[] argsThenUsage)
    {
        Assert.Equal(ExitCodes.Usage, Run(argsThenUsage[..^1]));
        // A mistake in the verb lists every verb; a mistake in a verb's arguments shows that verb's usage.
        Assert.Contains(argsThenUsage[^1], _error.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Equal(string.Empty, _output.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEveryVerbOfTheTable(string help)
    {
        // No content root is passed: help has to work outside the repository too.
        Assert.Equal(ExitCodes.Ok, AuthoringCommands.Run([help], _output, _error, contentRoot: null));
        Assert.Equal(string.Empty, _error.ToString());
        var lines = _output.ToString().TrimEnd().Split('\n');
        Assert.Equal(AuthoringCommands.Verbs.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var verb = AuthoringCommands.Verbs[i];
            // The first line starts with "usage: " and the others are indented by the same seven
            // characters. Synopsis and summary are escaped because brackets such as those in
            // [--level N] mean something in a pattern.
            Assert.Matches($"^(usage: |       )driftpaint author {verb.Name} {Regex.Escape(verb.Synopsis)} +{Regex.Escape(verb.Summary)}\r?$", lines[i]);
        }

        Assert.Equal(["road", "track", "levels", "report"], AuthoringCommands.Verbs.Select(v => v.Name));
    }

    /// <summary>
    /// Help wins wherever it stands among the arguments, even after ones that would otherwise start
    /// work: "road Level1 -h" must not bake the road.
    /// </summary>
    [Theory]
    [InlineData("road", "usage: driftpaint author road <scene>")]
    [InlineData("track", "usage: driftpaint author track <scene>")]
    [InlineData("levels", "usage: driftpaint author levels [--level N]")]
    [InlineData("report", "usage: driftpaint author report [--level N]")]
    public void EachVerbAnswersHelpWithItsOwnUsageAndRunsNothing(string verb, string usage)
    {
        var before = Directory.GetFiles(Root, "*", SearchOption.AllDirectories);
        foreach (var args in new[] { new[] { verb, "--help" }, [verb, "Level1", "-h"], [verb, "--level", "3", "--help"] })
        {
            _output.GetStringBuilder().Clear();
            Assert.Equal(ExitCodes.Ok, AuthoringCommands.Run(args, _output, _error, Root));
            Assert.StartsWith(usage, _output.ToString(), StringComparison.Ordinal);
            Assert.Equal(AuthoringCommands.Find(verb)!.Usage, _output.ToString().TrimEnd());
        }

        // The loop clears only the output, so this covers the errors of all three argument forms
        // together.
        Assert.Equal(string.Empty, _error.ToString());
        Assert.Equal(before, Directory.GetFiles(Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheReportVerbReachesTheAutopilotReportWithItsOwnErrors()
    {
        // The argument is refused by the report itself: the message starts with "report:" and
        // brings the report's usage text, not the list of verbs.
        Assert.Equal(ExitCodes.Usage, Run("report", "--fast"));
        Assert.StartsWith("report: unexpected argument '--fast'", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains(AutopilotReport.UsageText, _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The verb is looked up before the content root is needed. A known verb without a root fails,
    /// while an unknown one is a usage error either way.
    /// </summary>
    [Fact]
    public void WithoutAContentFolderAVerbFailsButAnUnknownVerbIsStillAUsageError()
    {
        Assert.Equal(ExitCodes.Failed, AuthoringCommands.Run(["road", "Level1"], _output, _error, contentRoot: null));
        Assert.Equal("driftpaint: no content/ folder here or above: run from the repository", _error.ToString().TrimEnd());

        // These calls bypass Run, so the first message has to be cleared or StartsWith would see
        // it instead.
        _error.GetStringBuilder().Clear();
        Assert.Equal(ExitCodes.Usage, AuthoringCommands.Run(["paint"], _output, _error, contentRoot: null));
        Assert.StartsWith("author: cannot understand 'paint'", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingContentFolderIsReported()
    {
        // A root that is given but does not exist gets its own message, unlike the null root,
        // which means that the search found none.
        var code = AuthoringCommands.Run(["road", "Level1"], _output, _error, Path.Combine(Root, "nothing-here"));
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("does not exist", _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The search goes upwards. From src/Game it reaches the repository, whose content folder it
    /// takes; from content/scenes it has to recognise the folder it is already inside.
    /// </summary>
    [Fact]
    public void ContentRootIsFoundFromTheRepositoryOrInsideIt()
    {
        var repo = Path.Combine(Root, "repo");
        Directory.CreateDirectory(Path.Combine(repo, "content", "scenes"));
        File.WriteAllText(Path.Combine(repo, "content", "build.json"), "{ \"scenes\": [] }");
        Directory.CreateDirectory(Path.Combine(repo, "src", "Game"));

        var expected = Path.GetFullPath(Path.Combine(repo, "content"));
        Assert.Equal(expected, AuthoringCommands.FindContentRoot(Path.Combine(repo, "src", "Game")));
        Assert.Equal(expected, AuthoringCommands.FindContentRoot(Path.Combine(repo, "content", "scenes")));
    }
}
