/*
 * Checks a track editing session from opening a scene to saving it: moves, inserts and removals,
 * the road and sketch that follow them, and the exact text written back. Most tests edit through a
 * session on a temporary content folder, save, and then either compare the files or load them into
 * a fresh world through EditingContent.Reload. A session changes its path and road mesh at once
 * but rebuilds a sketch's curve in Tick. Save writes the scene and the road mesh as separate
 * files, so one can succeed without the other.
 */
using System.Numerics;
using _Project;
using _Project.TrackEditing;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;

namespace Game.Tests.Editing;

public sealed class TrackEditSessionTests : IDisposable
{
    private readonly EditingContent _content = new();
    /// <summary>
    /// Filled by the session through the callback given to Open, so a test can look for warnings
    /// after the edits are done.
    /// </summary>
    private readonly List<LogEntry> _log = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Open reports failure by returning null with a reason; asserting here puts that reason in the
    /// test's failure message.
    /// </summary>
    private TrackEditSession Open(string scene = "Loop")
    {
        var session = TrackEditSession.Open(_content.Root, scene, _log.Add, out string error);
        Assert.True(session is not null, error);
        return session!;
    }

    private static PathCreator PathOf(World w) => w.FindObjectOfType<PathCreator>(includeInactive: true)!;

    /// <summary>
    /// Looks the holder up by its name in the fixture scene and assumes it carries a mesh; it
    /// throws for a scene without a road.
    /// </summary>
    private static Mesh RoadOf(World w) => w.Find("Road Mesh Holder")!.GetComponent<MeshFilter>()!.Mesh!;

    private static TrackBuilder BuilderOf(World w) => w.FindObjectOfType<TrackBuilder>(includeInactive: true)!;

    [Fact]
    public void ASavedEditReloadsIdentically()
    {
        var session = Open();
        // A new session is clean only because the fixture bakes the road with the author command
        // first; a stale road would leave a note and count as unsaved.
        Assert.False(session.HasUnsavedChanges);
        Assert.Empty(session.Notes);

        // The track lies in the XZ plane, so the height of 7 is dropped and the rest snaps to
        // tenths: (11.23, 6.58) becomes (11.2, 6.6).
        Assert.True(session.MoveAnchor(1, new Vector3(11.23f, 7f, 6.58f)));
        Assert.True(session.TryInsertAnchor(new Vector3(15f, 0f, 3f), out int added, out _));
        Assert.Equal(2, added);
        // The insert at index 2 shifted the later anchors up, so index 4 is the one that was 3, at
        // (10, 0, -8).
        Assert.True(session.TryRemoveAnchor(4, out _));
        var builder = session.Builders.Single();
        // Handles are moved in world space but saved relative to their parent at Z 30: (4.04,
        // 31.96) snaps to (4, 32) and is stored as (4, 0, 2).
        Assert.True(session.MoveHandle(new TrackHandle(builder, 1, default), new Vector3(4.04f, 0f, 31.96f)));
        Assert.True(session.MoveHandle(new TrackHandle(builder, 2, default), new Vector3(-3f, 0f, 27f)));
        // Rebuilds the sketch's curve from the moved handles; without it the comparison with the
        // reloaded curve would use old points.
        session.Tick();
        Assert.True(session.HasUnsavedChanges);

        var saved = session.Save();
        Assert.Equal(TrackSaveStatus.Saved, saved.Status);
        Assert.Contains("scenes/Loop.scene.json and meshes/Loop_road.asset.json", saved.Message, StringComparison.Ordinal);
        Assert.False(session.HasUnsavedChanges);
        Assert.DoesNotContain(_log, e => e.Level != LogLevel.Info);

        var w = _content.Reload();
        // An empty log shows that the saved files load without complaint.
        Assert.Empty(w.Log.Captured);
        var path = PathOf(w);
        var edited = session.Path;
        Assert.Equal(new Vector3(11.2f, 0f, 6.6f), edited.BezierPath.Anchors[1]);
        Assert.Equal(edited.BezierPath.Anchors, path.BezierPath.Anchors);

        Assert.Equal(edited.Path.NumPoints, path.Path.NumPoints);
        for (int i = 0; i < path.Path.NumPoints; i++)
        {
            // Exact equality, with no tolerance: the coordinates must survive the trip through
            // text bit for bit for the derived points to match.
            Assert.Equal(edited.Path.GetPoint(i), path.Path.GetPoint(i));
        }

        var before = session.Roads.Single().mesh!;
        var after = RoadOf(w);
        Assert.Equal(before.Vertices.ToArray(), after.Vertices.ToArray());
        Assert.Equal(before.Normals.ToArray(), after.Normals.ToArray());
        Assert.Equal(before.Uv.ToArray(), after.Uv.ToArray());
        Assert.Equal(3, after.SubMeshCount);
        for (int s = 0; s < 3; s++)
        {
            Assert.Equal(before.GetTriangles(s).ToArray(), after.GetTriangles(s).ToArray());
        }

        // The sketch's anchors: where they were dragged, and the same curve through them.
        var reloaded = BuilderOf(w);
        // The reloaded world is awake but not started, so the curve is built by hand here.
        reloaded.createTrackPoints();
        Assert.Equal(builder.trackAnchors, reloaded.trackAnchors);
        Assert.Equal(builder.trackPoints, reloaded.trackPoints);
        Assert.Equal(new Vector3(4f, 0f, 2f), reloaded.trackParent!.GetChild(1).LocalPosition);
        // The file gave this anchor a rotation and no position; saving the position must leave the
        // rotation alone.
        Assert.Equal(MathUtil.Euler(0, 45, 0), reloaded.trackParent.GetChild(2).LocalRotation);
    }

    /// <summary>
    /// The expected text is the fixture with three replacements, one for each case of writing a
    /// position: an array replaced, a whole transform added to A1, which had none, and a position
    /// appended to A2's transform, which held just a rotation. A comment, space or line break lost
    /// elsewhere makes the comparison fail.
    /// </summary>
    [Fact]
    public void SavingChangesOnlyTheTrackAndKeepsEveryOtherByte()
    {
        var session = Open();
        session.MoveAnchor(2, new Vector3(21f, 0f, 0.5f));
        var builder = session.Builders.Single();
        // World (1, 0, 31) is (1, 0, 1) under the parent at Z 30, and that local value is what the
        // file must hold.
        session.MoveHandle(new TrackHandle(builder, 1, default), new Vector3(1f, 0f, 31f));
        session.MoveHandle(new TrackHandle(builder, 2, default), new Vector3(2f, 0f, 32f));
        Assert.Equal(TrackSaveStatus.Saved, session.Save().Status);

        string expected = EditingContent.Scene
            .Replace(EditingContent.AnchorsText, "[[0, 0, 0], [10, 0, 5], [21, 0, 0.5], [10, 0, -8]]", StringComparison.Ordinal)
            .Replace("{ \"name\": \"A1\" }", "{ \"name\": \"A1\", \"transform\": { \"position\": [1, 0, 1] } }", StringComparison.Ordinal)
            .Replace("\"rotation\": [0, 45, 0] }", "\"rotation\": [0, 45, 0], \"position\": [2, 0, 2] }", StringComparison.Ordinal);
        Assert.Equal(expected, _content.SceneText);
    }

    [Fact]
    public void TheRoadAndTheBuilderCurveFollowEveryChangeAtOnce()
    {
        var session = Open();
        // The same mesh object is kept through the edits and refilled, so its Version and vertices
        // show a rebuild while the reference held by the scene's MeshFilter stays valid.
        var road = session.Roads.Single().mesh!;
        int version = road.Version;
        var firstVertex = road.Vertices[0];
        session.MoveAnchor(0, new Vector3(-3f, 0f, 1f));
        Assert.NotEqual(version, road.Version);
        Assert.NotEqual(firstVertex, road.Vertices[0]);
        Assert.Same(road, RoadOf(session.World));

        version = road.Version;
        Assert.True(session.TryInsertAnchor(new Vector3(5f, 0f, 3f), out _, out _));
        Assert.NotEqual(version, road.Version);

        var builder = session.Builders.Single();
        var points = builder.trackPoints;
        session.MoveHandle(new TrackHandle(builder, 0, default), new Vector3(-5f, 0f, 30f));
        // Unlike the road, the sketch waits for Tick: the old array is still in place after the
        // move and is replaced by a new one on the next call.
        Assert.Same(points, builder.trackPoints);
        session.Tick();
        Assert.NotSame(points, builder.trackPoints);
        // The points are in world space; the anchor itself is stored relative to its parent.
        Assert.Equal(new Vector3(-5f, 0f, 30f), builder.trackPoints[0]);

        // Once rebuilt, an untouched sketch is left alone: the editor clears the flags the builder reads.
        points = builder.trackPoints;
        session.Tick();
        Assert.Same(points, builder.trackPoints);
    }

    [Fact]
    public void InsertingPutsTheAnchorOnTheCurveBetweenTheNeighboursOfTheNearestSegment()
    {
        var session = Open();
        var nearest = session.FindNearestTrackPoint(new Vector3(16f, 0f, 8f))!.Value;
        // Segment 1 runs from anchor 1 to anchor 2, so the new anchor belongs at index 2 and the
        // old anchor 2 becomes 3.
        Assert.Equal(1, nearest.Segment);
        // Being over a metre off the curve makes the later check meaningful: the anchor must go to
        // the nearest point on the curve and not to the place asked for.
        Assert.True(nearest.Distance > 1f);

        Assert.True(session.TryInsertAnchor(new Vector3(16f, 0f, 8f), out int index, out string message));
        Assert.Equal(2, index);
        Assert.Equal("added anchor 2 (5 anchors)", message);
        var anchor = session.AnchorPosition(2);
        Assert.True(Vector3.Distance(anchor, nearest.Point) < TrackEditSession.SnapStep, $"{anchor} is not on the curve at {nearest.Point}");
        Assert.Equal(new Vector3(10f, 0f, 5f), session.AnchorPosition(1));
        Assert.Equal(new Vector3(20f, 0f, 0f), session.AnchorPosition(3));

        // The same spot again: the new anchor is there already.
        Assert.False(session.TryInsertAnchor(new Vector3(16f, 0f, 8f), out _, out message));
        // The nearest curve point is now at the anchor just added, closer than the 0.5 m minimum,
        // so the insert is refused and the count stays at five.
        Assert.Equal("not added: anchor 2 is there already (anchors need 0.5 m between them)", message);
        Assert.Equal(5, session.AnchorCount);
    }

    [Fact]
    public void AClosedTrackKeepsThreeAnchorsAndAnOpenOneTwo()
    {
        var session = Open();
        // Goes from four anchors to three, the fewest a loop may have, so the next removal must
        // fail.
        Assert.True(session.TryRemoveAnchor(0, out _));
        Assert.False(session.TryRemoveAnchor(0, out string message));
        Assert.Equal("cannot remove: a closed track needs at least 3 anchors and 'Track' has 3", message);
        Assert.Equal(3, session.AnchorCount);

        // Opening the path lowers the minimum to two, which allows one more removal with the same
        // three anchors.
        session.Path.SetClosed(false);
        Assert.True(session.TryRemoveAnchor(2, out _));
        Assert.False(session.TryRemoveAnchor(1, out message));
        Assert.Equal("cannot remove: a track needs at least 2 anchors and 'Track' has 2", message);
        // The path is also at its minimum here, so the message shows that the index is checked
        // before the count.
        Assert.False(session.TryRemoveAnchor(7, out message));
        Assert.Equal("there is no anchor 7", message);
    }

    [Fact]
    public void MovesSnapAcrossTheGroundAndKeepTheAuthoredHeight()
    {
        var session = Open();
        // (10.04, 4.96) snaps back to (10, 5), where the anchor already is; a move that changes
        // nothing returns false and leaves the session clean.
        Assert.False(session.MoveAnchor(1, new Vector3(10.04f, 3f, 4.96f)));
        Assert.False(session.HasUnsavedChanges);
        Assert.True(session.MoveAnchor(1, new Vector3(-0.04f, 3f, 4.66f)));
        Assert.Equal(new Vector3(0f, 0f, 4.7f), session.Path.BezierPath.Anchors[1]);
        // -0.04 rounds to negative zero, which compares equal to zero, so the equality check above
        // cannot catch it and the sign is tested separately.
        Assert.False(float.IsNegative(session.Path.BezierPath.Anchors[1].X));
    }

    [Fact]
    public void NothingToSaveTouchesNoFile()
    {
        var session = Open();
        var stamp = File.GetLastWriteTimeUtc(_content.ScenePath);
        var result = session.Save();
        // Save has its own status for a session without edits; the unchanged write time shows that
        // the file was not even rewritten with the same text.
        Assert.Equal(TrackSaveStatus.NothingToSave, result.Status);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_content.ScenePath));
        Assert.Equal(EditingContent.Scene, _content.SceneText);
    }

    [Fact]
    public void AFileChangedOnDiskIsNotOverwrittenUnlessAskedAndThenKeepsTheOtherChange()
    {
        var session = Open();
        session.MoveAnchor(1, new Vector3(12f, 0f, 6f));
        // The outside change is in a part of the scene the editor does not touch, so both changes
        // can be kept together.
        string changed = EditingContent.Scene.Replace("\"name\": \"Sun\"", "\"name\": \"Sunset\"", StringComparison.Ordinal);
        File.WriteAllText(_content.ScenePath, changed);

        var refused = session.Save();
        Assert.Equal(TrackSaveStatus.ChangedOnDisk, refused.Status);
        // A refused save writes nothing and keeps the session's edits pending, so the caller can
        // ask and try again.
        Assert.Equal(changed, _content.SceneText);
        Assert.True(session.HasUnsavedChanges);

        // Confirming applies the anchor change to the text now on disk, not to the text read on
        // opening, so the renamed sun stays.
        Assert.Equal(TrackSaveStatus.Saved, session.Save(overwriteChangesOnDisk: true).Status);
        Assert.Equal(
            changed.Replace(EditingContent.AnchorsText, "[[0, 0, 0], [12, 0, 6], [20, 0, 0], [10, 0, -8]]", StringComparison.Ordinal),
            _content.SceneText);

        // Saved is the new baseline: the next save needs no confirmation.
        session.MoveAnchor(1, new Vector3(13f, 0f, 6f));
        Assert.Equal(TrackSaveStatus.Saved, session.Save().Status);
    }

    [Fact]
    public void ARoadThatCannotBeWrittenStaysUnsavedUntilItIs()
    {
        var session = Open();
        session.MoveAnchor(1, new Vector3(10f, 0f, 7f));
        File.Delete(_content.MeshPath);
        // A folder at the mesh's path makes writing the file fail while the scene beside it can
        // still be written.
        Directory.CreateDirectory(_content.MeshPath);

        var failed = session.Save();
        Assert.Equal(TrackSaveStatus.Failed, failed.Status);
        // The scene is already saved when the road fails, so the message has to name both results
        // and the session must stay unsaved for the road's sake.
        Assert.StartsWith("saved scenes/Loop.scene.json, but meshes/Loop_road.asset.json: cannot write the file: ", failed.Message, StringComparison.Ordinal);
        Assert.True(session.HasUnsavedChanges);

        Directory.Delete(_content.MeshPath);
        var saved = session.Save();
        // The retry names just the mesh, since the scene on disk already matches.
        Assert.Equal("saved meshes/Loop_road.asset.json: 4 anchors", saved.Message);
        Assert.False(session.HasUnsavedChanges);
        Assert.Equal(session.Roads.Single().mesh!.Vertices.ToArray(), RoadOf(_content.Reload()).Vertices.ToArray());
    }

    [Fact]
    public void AnAnchorMovedAndMovedBackRewritesNothing()
    {
        var session = Open();
        session.MoveAnchor(1, new Vector3(12f, 0f, 5f));
        // Back to the authored position. The session still counts as changed because it saw two
        // moves; it is Save that finds both files identical and skips writing them.
        session.MoveAnchor(1, new Vector3(10f, 0f, 5f));
        var stamp = File.GetLastWriteTimeUtc(_content.ScenePath);
        var meshStamp = File.GetLastWriteTimeUtc(_content.MeshPath);

        var result = session.Save();
        // The status is Saved and not NothingToSave, because there were edits; the message tells
        // the two apart for the user.
        Assert.Equal(TrackSaveStatus.Saved, result.Status);
        Assert.Equal("saved nothing new (the files already hold this track): 4 anchors", result.Message);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_content.ScenePath));
        Assert.Equal(meshStamp, File.GetLastWriteTimeUtc(_content.MeshPath));
        Assert.False(session.HasUnsavedChanges);
    }

    [Fact]
    public void ARoadOutOfDateWithItsPathIsShownRebuiltAndCountsAsUnsaved()
    {
        // Moves anchor 1 from Z 5 to 6 behind the baked road's back, so the mesh on disk no longer
        // fits its path.
        File.WriteAllText(_content.ScenePath, EditingContent.Scene.Replace(
            EditingContent.AnchorsText, "[[0, 0, 0], [10, 0, 6], [20, 0, 0], [10, 0, -8]]", StringComparison.Ordinal));
        var session = Open();
        // Opening rebuilds the road in memory, so there is something to save before the first
        // edit.
        Assert.True(session.HasUnsavedChanges);
        Assert.Equal("meshes/Loop_road.asset.json was out of date with the track; saving writes the road as shown", Assert.Single(session.Notes));

        var stamp = File.GetLastWriteTimeUtc(_content.ScenePath);
        var saved = session.Save();
        Assert.Equal(TrackSaveStatus.Saved, saved.Status);
        Assert.Equal("saved meshes/Loop_road.asset.json: 4 anchors", saved.Message);
        // The path itself was not edited, so the scene file must stay untouched while the mesh is
        // written.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_content.ScenePath));
        Assert.Equal(session.Roads.Single().mesh!.Vertices.ToArray(), RoadOf(_content.Reload()).Vertices.ToArray());
    }

    [Fact]
    public void TheEditorWritesTheSameRoadFileAsTheAuthorCommand()
    {
        var session = Open();
        session.MoveAnchor(3, new Vector3(9f, 0f, -9f));
        Assert.Equal(TrackSaveStatus.Saved, session.Save().Status);
        // Read before the author command runs, since that command overwrites the same file from
        // the saved scene. Equal bytes mean that a road baked either way leaves no difference
        // behind.
        var fromEditor = File.ReadAllBytes(_content.MeshPath);

        Assert.Equal(ExitCodes.Ok, AuthoringCommands.Run(["road", "Loop"], new StringWriter(), new StringWriter(), _content.Root));
        Assert.Equal(fromEditor, File.ReadAllBytes(_content.MeshPath));
    }

    /// <summary>
    /// Each case lacks the anchors one level further in: no fields, empty fields, fields on several
    /// lines without a path, and a path object with nothing in it. Saving has to create whatever
    /// levels are missing.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"PathCreator\" }")]
    [InlineData("{ \"type\": \"PathCreator\", \"fields\": {} }")]
    [InlineData("{ \"type\": \"PathCreator\", \"fields\": {\n          \"_maxAngleError\": 2\n        } }")]
    [InlineData("{ \"type\": \"PathCreator\", \"fields\": { \"_bezierPath\": { } } }")]
    public void APathWithoutAnchorsInItsFileGetsThemWrittenIn(string component)
    {
        _content.Write("scenes/Sketch.scene.json", $$"""
            {
              "objects": [
                { "name": "Path", "components": [
                    {{component}}
                  ] }
              ]
            }
            """);
        var session = Open("Sketch");
        Assert.Empty(session.Roads);
        // An empty path has no curve to project onto, so the first two anchors land where they are
        // asked for; the third, at X 3, lies between X 1 and X 5 and gets index 1.
        Assert.True(session.TryInsertAnchor(new Vector3(1f, 0f, 2f), out _, out _));
        Assert.True(session.TryInsertAnchor(new Vector3(5f, 0f, 2f), out _, out _));
        Assert.True(session.TryInsertAnchor(new Vector3(3f, 0f, 2f), out int middle, out _));
        Assert.Equal(1, middle);
        Assert.Equal(TrackSaveStatus.Saved, session.Save().Status);

        var w = _content.Reload("Sketch");
        Assert.Empty(w.Log.Captured);
        Assert.Equal([new Vector3(1f, 0f, 2f), new Vector3(3f, 0f, 2f), new Vector3(5f, 0f, 2f)], PathOf(w).BezierPath.Anchors);
        // A field that was already there must survive the path being written in beside it.
        if (component.Contains("_maxAngleError", StringComparison.Ordinal))
        {
            Assert.Equal(2f, PathOf(w).MaxAngleError);
        }
    }

    /// <summary>
    /// In Free mode the control points are stored data and cannot be worked out from the anchors,
    /// so every edit has to keep both lists in step. Three anchors on an open path make two
    /// segments with two control points each, hence the four in the file.
    /// </summary>
    [Fact]
    public void HandPlacedControlPointsAreSavedWithTheAnchorsTheyMoveWith()
    {
        _content.Write("scenes/Free.scene.json", """
            {
              "objects": [
                { "name": "Path", "components": [ { "type": "PathCreator", "fields": { "_bezierPath": {
                    "_anchors": [[0, 0, 0], [10, 0, 0], [10, 0, 10]],
                    "_controlPoints": [
                      [2, 0, 2],
                      [8, 0, -2],
                      [12, 0, 2],
                      [12, 0, 8]
                    ],
                    "_space": "XZ", "_controlPointMode": "Free" } } } ] }
              ]
            }
            """);
        var session = Open("Free");
        session.MoveAnchor(1, new Vector3(11f, 0f, 1f));
        session.TryRemoveAnchor(2, out _);
        // Removing the last anchor and inserting one between the other two brings the path back to
        // three anchors, with a control point list that differs from the file's.
        Assert.True(session.TryInsertAnchor(new Vector3(5f, 0f, 0f), out _, out _));
        Assert.Equal(TrackSaveStatus.Saved, session.Save().Status);

        var reloaded = PathOf(_content.Reload("Free")).BezierPath;
        Assert.Equal(ControlPointMode.Free, reloaded.ControlMode);
        Assert.Equal(session.Path.BezierPath.Anchors, reloaded.Anchors);
        Assert.Equal(session.Path.BezierPath.StoredControlPoints, reloaded.StoredControlPoints);
        // One point a line, as the file had them.
        string text = File.ReadAllText(Path.Combine(_content.Root, "scenes", "Free.scene.json"));
        int start = text.IndexOf("\"_controlPoints\"", StringComparison.Ordinal);
        string controls = text[start..text.IndexOf("\"_space\"", StringComparison.Ordinal)];
        Assert.StartsWith("\"_controlPoints\": [\n", controls, StringComparison.Ordinal);
        Assert.DoesNotContain("], [", controls, StringComparison.Ordinal);
        // Counts the lines that begin with a bracket. Two control points a segment and two
        // segments give four; the line with the property name starts with a quote and is not
        // counted.
        Assert.Equal(2 * reloaded.NumSegments, controls.Split('\n').Count(l => l.TrimStart().StartsWith('[')));
    }

    [Fact]
    public void ABadSceneIsRefusedWithTheReason()
    {
        Assert.Null(TrackEditSession.Open(_content.Root, "Nowhere", null, out string error));
        Assert.Equal($"no scene 'Nowhere': there is no scenes/Nowhere.scene.json in {_content.Root} (scenes there: Loop)", error);

        // A name that climbs out of the scenes folder is refused like an unknown one.
        Assert.Null(TrackEditSession.Open(_content.Root, "../Loop", null, out error));
        Assert.StartsWith("no scene '../Loop'", error, StringComparison.Ordinal);

        _content.Write("scenes/Broken.scene.json", "{ \"objects\": [ ");
        Assert.Null(TrackEditSession.Open(_content.Root, "Broken", null, out error));
        Assert.StartsWith("scenes/Broken.scene.json: not valid JSON", error, StringComparison.Ordinal);

        _content.Write("scenes/Empty.scene.json", "{ \"objects\": [ { \"name\": \"Nothing\" } ] }");
        Assert.Null(TrackEditSession.Open(_content.Root, "scenes/Empty.scene.json", null, out error));
        Assert.Equal("scenes/Empty.scene.json: the scene has no PathCreator; there is no track to edit", error);

        // The path sits in the prefab, while the scene holds a bare reference to it, so there is
        // no text in the scene to patch. Opening fails at once instead of letting the user edit a
        // track that could not be saved.
        _content.Write("prefabs/Track.prefab.json", """{ "objects": [ { "name": "Track", "components": [ { "type": "PathCreator" } ] } ] }""");
        _content.Write("scenes/Placed.scene.json", """{ "objects": [ { "prefab": "prefabs/Track.prefab.json" } ] }""");
        Assert.Null(TrackEditSession.Open(_content.Root, "Placed", null, out error));
        Assert.Equal(
            "scenes/Placed.scene.json: the track path 'Track' cannot be saved into this file: 'Track' is the prefab instance at $.objects[0]; edit it in the prefab file",
            error);
    }

    /// <summary>
    /// The name is what follows the scenes folder, without the .scene.json ending: either kind of
    /// slash works, outer spaces are trimmed, and a subfolder such as wip stays part of the name.
    /// </summary>
    [Theory]
    [InlineData("Loop", "Loop")]
    [InlineData("scenes/Loop.scene.json", "Loop")]
    [InlineData("content/scenes/Loop.scene.json", "Loop")]
    [InlineData("C:\\game\\content\\scenes\\Loop.scene.json", "Loop")]
    [InlineData(" Loop ", "Loop")]
    [InlineData("content/scenes/wip/Loop.scene.json", "wip/Loop")]
    public void ASceneIsNamedByNameOrByItsFile(string argument, string name) =>
        Assert.Equal(name, SceneNames.FromArgument(argument));

    [Fact]
    public void AidsAreTheCentreLineAndTheSketchCurve()
    {
        var session = Open();
        session.DrawAids();
        var lines = session.World.DebugLines;
        int centre = session.Path.Path.NumPoints; // closed: one line per vertex
        // Three sketch anchors are joined by two grey lines, and the curve adds one line for each
        // of its points.
        int sketch = 2 + BuilderOf(session.World).trackPoints.Length; // grey anchor lines, then the red curve
        Assert.Equal(centre + sketch, lines.Count);
        // The last line is red because the sketch's curve is drawn after everything else; drawing
        // another aid later would break this check.
        Assert.Equal(Color.Red, lines.Lines[^1].Color);
        lines.Clear();
    }
}
