/*
 * Takes a PathCreator from scene JSON to a usable path, to show that the serialized field names
 * and enum texts bind. The test writes a build file and a scene into a TestContent, creates a
 * world from it, loads the scene, steps once and then compares settings and points. The content is
 * disposed after the test.
 */
using System.Numerics;
using Engine.Paths;
using Engine.Tests.Data;

namespace Engine.Tests.Paths;

/// <summary>A track path written by a designer in a scene file.</summary>
public sealed class PathLoadingTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void SceneFileBindsTheBezierPathAndItsSettings()
    {
        _content
            .With("build.json", """{ "scenes": ["Track"] }""")
            .With("scenes/Track.scene.json", """
                {
                  "objects": [
                    { "name": "Track", "transform": { "position": [0, 0, 5] },
                      "components": [ { "type": "PathCreator", "fields": {
                        "_maxAngleError": 1.5,
                        "_bezierPath": {
                          "_anchors": [[0, 3, 0], [10, 0, 0], [10, 0, 10], [0, 0, 10]],
                          "_isClosed": true,
                          "_space": "XZ",
                          "_controlPointMode": "Automatic",
                          "_autoControlSpacing": 0.25
                        }
                      } } ] }
                  ]
                }
                """);
        var world = _content.CreateWorld();
        // Registered before loading, because the scene refers to the component by its type name.
        world.Assets.Types.Register(typeof(PathCreator));
        world.Scenes.LoadScene("Track");
        world.Step(1f / 60f);

        // Checked first, so a load problem shows up as its logged error and not as a puzzling
        // value further down.
        Assert.Empty(TestContent.Errors(world));
        var creator = world.FindObjectOfType<PathCreator>()!;
        Assert.Equal(1.5f, creator.MaxAngleError);
        var bezier = creator.BezierPath;
        Assert.Equal(4, bezier.NumAnchors);
        Assert.True(bezier.IsClosed);
        Assert.Equal(PathSpace.XZ, bezier.Space);
        Assert.Equal(0.25f, bezier.AutoControlSpacing);

        var path = creator.Path;
        Assert.True(path.IsClosedLoop);
        // The anchor is (0, 3, 0): the XZ space drops its height to 0, and the object's position
        // adds 5 to z.
        Assert.Equal(new Vector3(0, 0, 5), path.GetPoint(0));
        // The query is 4 above the third anchor, which the object's offset places at (10, 0, 15).
        Assert.Equal(new Vector3(10, 0, 15), path.GetClosestPointOnPath(new Vector3(10, 4, 15)));
    }
}
