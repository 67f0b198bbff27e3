using _Project;
using Engine.Core;
using Engine.Data;
using Game.Tests.Desktop;

namespace Game.Tests.Editing;

/// <summary>
/// A small content folder for the track editor: a closed four-anchor track with its road (baked by the author
/// command, as a designer would have it before editing), and a TrackBuilder sketch beside it. The scene file is
/// commented and laid out by hand, so a save that disturbs anything it should not shows in a byte comparison.
/// </summary>
internal sealed class EditingContent : IDisposable
{
    public const string AnchorsText = "[[0, 0, 0], [10, 0, 5], [20, 0, 0], [10, 0, -8]]";

    public const string Scene = """
        // A test track: four anchors in a loop.
        {
          "objects": [
            { "name": "Sun", "components": [ { "type": "DirectionalLight" } ] },
            {
              // The path and its road.
              "id": "track", "name": "Track",
              "components": [
                { "type": "PathCreator", "fields": {
                    "_maxAngleError": 2, "_minVertexSpacing": 0.3,
                    "_bezierPath": {
                      "_anchors": [[0, 0, 0], [10, 0, 5], [20, 0, 0], [10, 0, -8]],
                      "_isClosed": true, "_space": "XZ", "_controlPointMode": "Automatic"
                    } } },
                { "type": "RoadMeshCreator", "fields": {
                    "pathCreator": "#track:PathCreator", "settings": "tracks/Road.asset.json",
                    "meshHolder": "#road", "mesh": "meshes/Loop_road.asset.json" } }
              ],
              "children": [
                { "id": "road", "name": "Road Mesh Holder",
                  "components": [
                    { "type": "MeshFilter", "fields": { "_mesh": "meshes/Loop_road.asset.json" } },
                    { "type": "MeshRenderer" } ] }
              ]
            },
            { "name": "Sketch",
              "components": [ { "type": "TrackBuilder", "fields": { "trackParent": "#sketchAnchors", "stepsPerSegment": 4 } } ],
              "children": [
                { "id": "sketchAnchors", "name": "Anchors", "transform": { "position": [0, 0, 30] },
                  "children": [
                    { "name": "A0", "transform": { "position": [0, 0, 0] } },
                    { "name": "A1" },
                    { "name": "A2", "transform": { "rotation": [0, 45, 0] } }
                  ] }
              ] }
          ]
        }
        """;

    private readonly TempFolder _folder = new();

    public EditingContent(string scene = Scene)
    {
        Write("build.json", """{ "scenes": ["Loop"] }""");
        Write("scenes/Loop.scene.json", scene);
        Write("tracks/Road.asset.json", """{ "type": "TrackSettings", "fields": { "roadWidth": 1.5, "thickness": 0.25 } }""");
        if (scene.Contains("meshes/Loop_road.asset.json", StringComparison.Ordinal))
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = AuthoringCommands.Run(["road", "Loop"], output, error, Root);
            Assert.True(code == ExitCodes.Ok, error.ToString());
        }
    }

    public string Root => _folder.Path;

    public string ScenePath => Path.Combine(Root, "scenes", "Loop.scene.json");

    public string MeshPath => Path.Combine(Root, "meshes", "Loop_road.asset.json");

    public string SceneText => File.ReadAllText(ScenePath);

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>The scene as the game would load it, in a world of its own, awake and not started.</summary>
    public World Reload(string scene = "Loop")
    {
        var w = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(Root);
        w.Scenes.SetBuildOrder([scene]);
        w.Scenes.LoadScene(scene);
        w.Scenes.ProcessEndOfFrame();
        return w;
    }

    public void Dispose() => _folder.Dispose();
}
