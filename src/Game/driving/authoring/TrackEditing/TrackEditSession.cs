using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;

namespace _Project.TrackEditing;

/// <summary>
/// Editing one scene's track without a window: the scene is loaded into a world of its own and left asleep (no
/// component starts, nothing drives), its track path's anchors are moved, added and removed here, and every change
/// rebuilds the road at once (each <see cref="RoadMeshCreator"/> of the path is in editing mode) and the curve of
/// any <see cref="TrackBuilder"/> on its next <see cref="Tick"/>.
/// <para>
/// The track path and the builders' anchors are two separate things, as in the game: the path is the playable
/// track and its road; a builder's anchors are the children of its parent object, a sketch no gameplay reads.
/// Both can be dragged; only the path's anchors are added and removed.
/// </para>
/// <para>
/// Saving changes the scene file only where the track is written (the path's anchors and control points, the
/// moved builder anchors' positions), keeping every other byte, comment and layout, and writes the baked road to
/// the mesh file the scene names. Positions snap to <see cref="SnapStep"/> across the ground; heights stay as
/// authored.
/// </para>
/// </summary>
public sealed class TrackEditSession
{
    /// <summary>Positions dragged or added land on this grid (metres) across the ground.</summary>
    public const float SnapStep = 1f / SnapPerMetre;

    /// <summary>An anchor is not added nearer than this (metres, across the ground) to another: the road would kink.</summary>
    public const float MinimumAnchorSpacing = 0.5f;

    public const int MinimumOpenAnchors = 2;

    public const int MinimumClosedAnchors = 3;

    private const float SnapPerMetre = 10f;
    private const int SamplesPerSegment = 48;
    private const int RefineSteps = 24;

    private static readonly Color PathLineColour = new(1f, 0.84f, 0.25f, 1f);
    private static readonly Color ControlLineColour = new(0.35f, 0.8f, 1f, 1f);

    private readonly ContentStore _content;
    private readonly List<RoadMeshCreator> _roads = new();
    private readonly List<string?> _roadFiles = new();
    private readonly List<TrackBuilder> _builders = new();
    private readonly List<IDrawAids> _aids = new();
    private readonly HashSet<Transform> _movedBuilderAnchors = new();
    private readonly List<string> _notes = new();
    private readonly List<Vector3> _resolvedAnchors = new();
    private readonly List<Vector3> _resolvedControls = new();
    private bool _resolvedValid;
    private byte[] _savedScene;
    private bool _pathChanged;
    private bool _roadsUnsaved;

    private TrackEditSession(World world, ContentStore content, string sceneName, byte[] sceneBytes, PathCreator path)
    {
        World = world;
        _content = content;
        SceneName = sceneName;
        SceneFile = SceneManager.SceneFilePath(sceneName);
        _savedScene = sceneBytes;
        Path = path;
        path.PathUpdated += () => _resolvedValid = false;
    }

    /// <summary>The world the scene is loaded in. It is never stepped: the scene stays as authored.</summary>
    public World World { get; }

    public string SceneName { get; }

    /// <summary>The scene's file under content/ (<c>scenes/Level1.scene.json</c>).</summary>
    public string SceneFile { get; }

    public string ContentRoot => _content.Root;

    /// <summary>The track path being edited: the one the first road is built from, or else the scene's first.</summary>
    public PathCreator Path { get; }

    /// <summary>The roads built from <see cref="Path"/>, rebuilt after every change.</summary>
    public IReadOnlyList<RoadMeshCreator> Roads => _roads;

    /// <summary>The mesh file under content/ each road is saved to (null: the scene names none).</summary>
    public IReadOnlyList<string?> RoadFiles => _roadFiles;

    /// <summary>The track builders whose anchors can be dragged.</summary>
    public IReadOnlyList<TrackBuilder> Builders => _builders;

    /// <summary>What the designer should know about the scene from the start (a stale road, a road without a file).</summary>
    public IReadOnlyList<string> Notes => _notes;

    public bool HasUnsavedChanges => _pathChanged || _roadsUnsaved || _movedBuilderAnchors.Count > 0;

    public int AnchorCount => Path.BezierPath.NumAnchors;

    /// <summary>The fewest anchors the path may be left with: a closed loop needs three, an open track two.</summary>
    public int MinimumAnchors => Path.BezierPath.IsClosed ? MinimumClosedAnchors : MinimumOpenAnchors;

    /// <summary>
    /// Loads scene <paramref name="scene"/> ("Level1", or its file's path) from the content folder for editing.
    /// Null with a one-line reason when there is no such scene, it cannot be loaded, it has no track path, or the
    /// path could not be saved back into its file. <paramref name="log"/> hears the world's log from the start,
    /// the loading's warnings and errors included.
    /// </summary>
    public static TrackEditSession? Open(string contentRoot, string scene, Action<LogEntry>? log, out string error)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(scene);
        var content = new ContentStore(contentRoot);
        string name = SceneNameFrom(scene);
        string file = SceneManager.SceneFilePath(name);
        if (name.Length == 0 || !content.TryResolve(file, out _, out string full, out _) || !File.Exists(full))
        {
            var known = KnownScenes(content);
            error = $"no scene '{scene}': there is no {file} in {content.Root}" +
                    (known.Count == 0 ? " (it has no scenes)" : $" (scenes there: {string.Join(", ", known)})");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{file}: cannot read the file: {e.Message}";
            return null;
        }

        var tree = JsonSpan.Parse(WithoutBom(bytes), out string parseError);
        if (tree is null)
        {
            error = $"{file}: {parseError}";
            return null;
        }

        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        if (log is not null)
        {
            world.Log.AddSink(log);
        }

        world.Assets.Content = content;
        if (world.Scenes.GetBuildIndexByName(name) < 0)
        {
            // Scenes outside the build (work in progress) are edited like any other.
            world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder, name]);
        }

        var load = world.Scenes.LoadSceneAsync(name);
        // The load happens at the end of a frame; run just that part, so the objects wake and nothing starts.
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed || !load.IsDone)
        {
            error = $"scene '{name}' could not be loaded: {load.Error}";
            return null;
        }

        var path = ChoosePath(world);
        if (path is null)
        {
            error = $"{file}: the scene has no PathCreator; there is no track to edit";
            return null;
        }

        if (LocatePathEntry(tree, path, out string where) is null)
        {
            error = $"{file}: the track path '{path.GameObject.Name}' cannot be saved into this file: {where}";
            return null;
        }

        var session = new TrackEditSession(world, content, name, bytes, path);
        session.StartEditingRoads();
        session.StartWatchingBuilders(tree);
        world.FindObjectsOfType(session._aids, includeInactive: true);
        error = string.Empty;
        return session;
    }

    // ----- handles -----

    /// <summary>Fills <paramref name="into"/> with every draggable point: the path's anchors first, then the builders'.</summary>
    public void CollectHandles(List<TrackHandle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < AnchorCount; i++)
        {
            into.Add(new TrackHandle(null, i, AnchorPosition(i)));
        }

        foreach (var builder in _builders)
        {
            var parent = builder.trackParent!;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                into.Add(new TrackHandle(builder, i, parent.GetChild(i).Position));
            }
        }
    }

    /// <summary>Where anchor <paramref name="index"/> of the path lies in the world (on the path's plane).</summary>
    public Vector3 AnchorPosition(int index)
    {
        var bezier = Path.BezierPath;
        return Path.Transform.TransformPoint(bezier.Flatten(bezier.Anchors[index]));
    }

    /// <summary>
    /// Moves a handle across the ground to above or below <paramref name="world"/>: its height stays, its other two
    /// coordinates snap to the grid. False when it did not move (same grid point, or no such handle).
    /// </summary>
    public bool MoveHandle(TrackHandle handle, Vector3 world)
    {
        if (handle.Builder is null)
        {
            return MoveAnchor(handle.Index, world);
        }

        var parent = handle.Builder.trackParent;
        if (!_builders.Contains(handle.Builder) || parent is null || handle.Index < 0 || handle.Index >= parent.ChildCount)
        {
            return false;
        }

        var anchor = parent.GetChild(handle.Index);
        var old = anchor.LocalPosition;
        var target = SnapAcross(parent.InverseTransformPoint(world), old.Y);
        if (target == old)
        {
            return false;
        }

        anchor.LocalPosition = target;
        _movedBuilderAnchors.Add(anchor);
        return true;
    }

    /// <summary>Moves anchor <paramref name="index"/> of the path (see <see cref="MoveHandle"/>).</summary>
    public bool MoveAnchor(int index, Vector3 world)
    {
        if (index < 0 || index >= AnchorCount)
        {
            return false;
        }

        var old = Path.BezierPath.Anchors[index];
        var target = SnapAcross(Path.Transform.InverseTransformPoint(world), old.Y);
        if (target == old)
        {
            return false;
        }

        Path.SetAnchor(index, target);
        _pathChanged = true;
        return true;
    }

    /// <summary>
    /// Adds an anchor at the point of the path nearest to <paramref name="near"/>, between the two anchors of that
    /// segment (a path without segments yet gets it at the end, at <paramref name="near"/> itself). False with the
    /// reason when another anchor is nearer than <see cref="MinimumAnchorSpacing"/>.
    /// </summary>
    public bool TryInsertAnchor(Vector3 near, out int index, out string message)
    {
        var bezier = Path.BezierPath;
        Vector3 local;
        if (bezier.NumSegments == 0)
        {
            index = bezier.NumAnchors;
            local = SnapAcross(Path.Transform.InverseTransformPoint(near), 0f);
        }
        else if (FindNearestTrackPoint(near) is { } nearest)
        {
            index = nearest.Segment + 1;
            var onPath = Path.Transform.InverseTransformPoint(nearest.Point);
            local = SnapAcross(onPath, onPath.Y);
        }
        else
        {
            index = -1;
            message = "the path has anchors that are not numbers; fix them in the scene file first";
            return false;
        }

        var at = Path.Transform.TransformPoint(bezier.Flatten(local));
        for (int i = 0; i < bezier.NumAnchors; i++)
        {
            if (GroundDistance(AnchorPosition(i), new Vector2(at.X, at.Z)) < MinimumAnchorSpacing)
            {
                message = string.Create(CultureInfo.InvariantCulture,
                    $"not added: anchor {i} is there already (anchors need {MinimumAnchorSpacing} m between them)");
                index = -1;
                return false;
            }
        }

        Path.InsertAnchor(index, local);
        _pathChanged = true;
        message = string.Create(CultureInfo.InvariantCulture, $"added anchor {index} ({AnchorCount} anchors)");
        return true;
    }

    /// <summary>Removes anchor <paramref name="index"/>; false with the reason when the path would have too few.</summary>
    public bool TryRemoveAnchor(int index, out string message)
    {
        int count = AnchorCount;
        if (index < 0 || index >= count)
        {
            message = string.Create(CultureInfo.InvariantCulture, $"there is no anchor {index}");
            return false;
        }

        if (count <= MinimumAnchors)
        {
            message = string.Create(CultureInfo.InvariantCulture,
                $"cannot remove: {(Path.BezierPath.IsClosed ? "a closed track" : "a track")} needs at least {MinimumAnchors} anchors " +
                $"and '{Path.GameObject.Name}' has {count}");
            return false;
        }

        Path.RemoveAnchor(index);
        _pathChanged = true;
        message = string.Create(CultureInfo.InvariantCulture, $"removed anchor {index} ({AnchorCount} anchors)");
        return true;
    }

    /// <summary>The point of the path's curve nearest to <paramref name="world"/> across the ground, or null without segments.</summary>
    public NearestTrackPoint? FindNearestTrackPoint(Vector3 world)
    {
        if (!Resolve())
        {
            return null;
        }

        var transform = Path.Transform;
        int n = _resolvedAnchors.Count;
        int segments = _resolvedControls.Count / 2;
        var target = new Vector2(world.X, world.Z);
        int bestSegment = -1;
        float bestU = 0f;
        float bestDistance = float.MaxValue;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k <= SamplesPerSegment; k++)
            {
                float u = k / (float)SamplesPerSegment;
                float d = GroundDistance(transform.TransformPoint(PointOnSegment(s, n, u)), target);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestSegment = s;
                    bestU = u;
                }
            }
        }

        // Narrow the best sample down between its neighbours.
        float step = 1f / SamplesPerSegment;
        float lo = MathF.Max(0f, bestU - step);
        float hi = MathF.Min(1f, bestU + step);
        for (int i = 0; i < RefineSteps; i++)
        {
            float a = lo + (hi - lo) / 3f;
            float b = hi - (hi - lo) / 3f;
            float da = GroundDistance(transform.TransformPoint(PointOnSegment(bestSegment, n, a)), target);
            float db = GroundDistance(transform.TransformPoint(PointOnSegment(bestSegment, n, b)), target);
            if (da < db)
            {
                hi = b;
            }
            else
            {
                lo = a;
            }
        }

        float uBest = (lo + hi) * 0.5f;
        var point = transform.TransformPoint(PointOnSegment(bestSegment, n, uBest));
        return new NearestTrackPoint(bestSegment, point, GroundDistance(point, target));
    }

    // ----- per frame -----

    /// <summary>Rebuilds the curve of every builder whose anchors moved (its anchors report the change), once a frame.</summary>
    public void Tick()
    {
        foreach (var builder in _builders)
        {
            builder.checkForUpdatedAnchors();
            ClearChangeFlags(builder);
        }
    }

    /// <summary>Draws this frame's authoring aids into <see cref="World.DebugLines"/>: the path's centre line, its hand-placed handles, and every aid of the scene.</summary>
    public void DrawAids()
    {
        var lines = World.DebugLines;
        var vertexPath = Path.Path;
        for (int i = 0; i + 1 < vertexPath.NumPoints; i++)
        {
            lines.DrawLine(vertexPath.GetPoint(i), vertexPath.GetPoint(i + 1), PathLineColour);
        }

        if (vertexPath.IsClosedLoop)
        {
            lines.DrawLine(vertexPath.GetPoint(vertexPath.NumPoints - 1), vertexPath.GetPoint(0), PathLineColour);
        }

        if (Path.BezierPath.ControlMode == ControlPointMode.Free && Resolve())
        {
            var t = Path.Transform;
            int n = _resolvedAnchors.Count;
            for (int s = 0; s < _resolvedControls.Count / 2; s++)
            {
                lines.DrawLine(t.TransformPoint(_resolvedAnchors[s]), t.TransformPoint(_resolvedControls[2 * s]), ControlLineColour);
                lines.DrawLine(t.TransformPoint(_resolvedAnchors[(s + 1) % n]), t.TransformPoint(_resolvedControls[2 * s + 1]), ControlLineColour);
            }
        }

        foreach (var aid in _aids)
        {
            if (aid is Component { IsActiveAndEnabled: true })
            {
                aid.DrawAids();
            }
        }
    }

    // ----- saving -----

    /// <summary>
    /// Writes the track into the scene file and the baked roads into their mesh files. When the scene file changed
    /// on disk since it was opened or last saved, nothing is written unless <paramref name="overwriteChangesOnDisk"/>
    /// is set; then the track goes into the file as it now is, keeping the other changes made to it.
    /// </summary>
    public TrackSaveResult Save(bool overwriteChangesOnDisk = false)
    {
        if (!HasUnsavedChanges)
        {
            return new TrackSaveResult(TrackSaveStatus.NothingToSave, $"nothing to save: {SceneFile} already holds this track");
        }

        if (!_content.TryResolve(SceneFile, out _, out string full, out string resolveError))
        {
            return Failed(resolveError);
        }

        byte[] onDisk;
        try
        {
            onDisk = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"{SceneFile}: cannot read the file: {e.Message}");
        }

        if (!overwriteChangesOnDisk && !onDisk.AsSpan().SequenceEqual(_savedScene))
        {
            return new TrackSaveResult(
                TrackSaveStatus.ChangedOnDisk,
                $"{SceneFile} changed on disk since it was opened or saved; save again to write the track into it as it is now");
        }

        var written = new List<string>();
        if (_pathChanged || _movedBuilderAnchors.Count > 0)
        {
            var patched = PatchScene(onDisk, out string patchError);
            if (patched is null)
            {
                return Failed($"{SceneFile}: {patchError}; nothing was written");
            }

            if (!patched.AsSpan().SequenceEqual(onDisk))
            {
                if (!TryWrite(full, patched, out string writeError))
                {
                    return Failed($"{SceneFile}: cannot write the file: {writeError}");
                }

                written.Add(SceneFile);
                onDisk = patched;
            }
        }

        _savedScene = onDisk;
        _pathChanged = false;
        _movedBuilderAnchors.Clear();

        string? roadProblem = SaveRoads(written);
        if (roadProblem is not null)
        {
            // The scene holds the new track now; its road still has to be written.
            _roadsUnsaved = true;
            return Failed((written.Count > 0 ? $"saved {string.Join(" and ", written)}, but " : string.Empty) + roadProblem);
        }

        _roadsUnsaved = false;
        string what = written.Count > 0 ? string.Join(" and ", written) : "nothing new (the files already hold this track)";
        return new TrackSaveResult(
            TrackSaveStatus.Saved,
            string.Create(CultureInfo.InvariantCulture, $"saved {what}: {AnchorCount} anchors"));
    }

    private static TrackSaveResult Failed(string message) => new(TrackSaveStatus.Failed, message);

    private byte[]? PatchScene(byte[] onDisk, out string error)
    {
        int bom = onDisk.Length - WithoutBom(onDisk).Length;
        var body = onDisk.AsSpan(bom).ToArray();
        var tree = JsonSpan.Parse(body, out string parseError);
        if (tree is null)
        {
            error = parseError;
            return null;
        }

        var patch = new JsonTextPatch(body);
        if (_pathChanged && !PatchPath(tree, patch, out error))
        {
            return null;
        }

        foreach (var anchor in _movedBuilderAnchors)
        {
            if (anchor.IsDestroyed)
            {
                continue;
            }

            var entry = SceneEntries.FindObject(tree, anchor.GameObject, out string where);
            if (entry is null)
            {
                error = $"the anchor '{anchor.GameObject.Name}' cannot be saved: {where}";
                return null;
            }

            string position = JsonTextPatch.FormatPoint(anchor.LocalPosition);
            switch (entry.Property("transform"))
            {
                case null:
                    patch.SetProperty(entry, "transform", "{ \"position\": " + position + " }");
                    break;
                case { Kind: JsonValueKind.Object } transform:
                    patch.SetProperty(transform, "position", position);
                    break;
                case var other:
                    error = $"{other.Path} is not an object";
                    return null;
            }
        }

        var result = patch.Apply();
        if (JsonSpan.Parse(result, out string check) is null)
        {
            error = $"the changed file would not read back ({check})";
            return null;
        }

        error = string.Empty;
        return bom == 0 ? result : [.. onDisk.AsSpan(0, bom), .. result];
    }

    private bool PatchPath(JsonSpan tree, JsonTextPatch patch, out string error)
    {
        var component = LocatePathEntry(tree, Path, out string where);
        if (component is null)
        {
            error = $"the track path cannot be saved: {where}";
            return false;
        }

        var bezier = Path.BezierPath;
        bool writeControls = bezier.ControlMode == ControlPointMode.Free;
        var fields = component.Property("fields");
        if (fields is null)
        {
            patch.SetProperty(component, "fields", "{ \"_bezierPath\": " + NewBezierObject(patch, bezier, writeControls) + " }");
            error = string.Empty;
            return true;
        }

        if (fields.Kind != JsonValueKind.Object)
        {
            error = $"{fields.Path} is not an object";
            return false;
        }

        var data = fields.Property("_bezierPath");
        if (data is null)
        {
            patch.SetProperty(fields, "_bezierPath", NewBezierObject(patch, bezier, writeControls));
            error = string.Empty;
            return true;
        }

        if (data.Kind != JsonValueKind.Object)
        {
            error = $"{data.Path} is not an object";
            return false;
        }

        patch.SetProperty(data, "_anchors", patch.FormatPoints(bezier.Anchors, data.Property("_anchors")));
        var storedControls = data.Property("_controlPoints");
        if (writeControls || storedControls is not null)
        {
            patch.SetProperty(data, "_controlPoints", patch.FormatPoints(bezier.StoredControlPoints, storedControls));
        }

        error = string.Empty;
        return true;
    }

    private static string NewBezierObject(JsonTextPatch patch, BezierPath bezier, bool withControls) =>
        "{ \"_anchors\": " + patch.FormatPoints(bezier.Anchors, null) +
        (withControls ? ", \"_controlPoints\": " + patch.FormatPoints(bezier.StoredControlPoints, null) : string.Empty) + " }";

    /// <summary>Writes each road's mesh file; the reason it could not, or null.</summary>
    private string? SaveRoads(List<string> written)
    {
        for (int i = 0; i < _roads.Count; i++)
        {
            var road = _roads[i];
            string? file = _roadFiles[i];
            if (file is null || road.mesh is null)
            {
                continue;
            }

            string comment =
                $"The road of scene '{SceneName}', baked by the RoadMeshCreator on '{road.GameObject.Name}' with\n" +
                $"`driftpaint author road {SceneName}`. Run that again after changing the path; edits here are lost.";
            string? text = MeshAssetWriter.ToAssetJson(road.mesh, comment, out string problem);
            if (text is null)
            {
                return $"the road of '{road.GameObject.Name}' cannot be written to {file}: {problem}";
            }

            if (!_content.TryResolve(file, out _, out string full, out string resolveError))
            {
                return $"{file}: {resolveError}";
            }

            var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
            try
            {
                if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{file}: cannot read the file: {e.Message}";
            }

            if (!TryWrite(full, bytes, out string writeError))
            {
                return $"{file}: cannot write the file: {writeError}";
            }

            written.Add(file);
        }

        return null;
    }

    private static bool TryWrite(string fullPath, byte[] bytes, out string error)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, bytes);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    // ----- opening -----

    private static PathCreator? ChoosePath(World world)
    {
        var roads = new List<RoadMeshCreator>();
        world.FindObjectsOfType(roads, includeInactive: true);
        foreach (var road in roads)
        {
            if (EngineObject.Alive(road.pathCreator))
            {
                return road.pathCreator;
            }
        }

        return world.FindObjectOfType<PathCreator>(includeInactive: true);
    }

    private static JsonSpan? LocatePathEntry(JsonSpan tree, PathCreator path, out string error)
    {
        var entry = SceneEntries.FindObject(tree, path.GameObject, out error);
        return entry is null ? null : SceneEntries.FindComponent(entry, path, out error);
    }

    private void StartEditingRoads()
    {
        var roads = new List<RoadMeshCreator>();
        World.FindObjectsOfType(roads, includeInactive: true);
        foreach (var road in roads)
        {
            if (!ReferenceEquals(road.pathCreator, Path))
            {
                continue;
            }

            // A road shown from a file but not held by the creator is rebuilt into that mesh, not a new one.
            var shown = EngineObject.Alive(road.meshHolder) ? road.meshHolder!.GetComponent<MeshFilter>()?.Mesh : null;
            if (road.mesh is null && shown is { AssetPath.Length: > 0 })
            {
                road.mesh = shown;
            }

            string? file = road.mesh is { AssetPath.Length: > 0 } own ? own.AssetPath : null;
            string? before = road.mesh is null ? null : MeshAssetWriter.ToAssetJson(road.mesh, string.Empty, out _);
            road.BeginEditing();
            _roads.Add(road);
            _roadFiles.Add(file);

            string who = $"the road of '{road.GameObject.Name}'";
            if (file is null)
            {
                _notes.Add($"{who} names no mesh file; saving writes the scene only (`driftpaint author road {SceneName}` makes one)");
            }
            else if (road.mesh is not null && MeshAssetWriter.ToAssetJson(road.mesh, string.Empty, out _) != before)
            {
                _roadsUnsaved = true;
                _notes.Add($"{file} was out of date with the track; saving writes the road as shown");
            }
        }
    }

    private void StartWatchingBuilders(JsonSpan tree)
    {
        var builders = new List<TrackBuilder>();
        World.FindObjectsOfType(builders, includeInactive: true);
        foreach (var builder in builders)
        {
            var parent = builder.trackParent;
            if (parent is null || parent.IsDestroyed)
            {
                continue;
            }

            builder.createTrackPoints();
            ClearChangeFlags(builder);
            string? problem = null;
            for (int i = 0; i < parent.ChildCount && problem is null; i++)
            {
                if (SceneEntries.FindObject(tree, parent.GetChild(i).GameObject, out string where) is null)
                {
                    problem = where;
                }
            }

            if (problem is null)
            {
                _builders.Add(builder);
            }
            else
            {
                _notes.Add($"the anchors of the TrackBuilder on '{builder.GameObject.Name}' cannot be saved into {SceneFile} ({problem}); they stay where they are");
            }
        }
    }

    private static void ClearChangeFlags(TrackBuilder builder)
    {
        var parent = builder.trackParent;
        if (parent is null)
        {
            return;
        }

        // The editor is the watcher of these flags: the builder only reads them.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).HasChanged = false;
        }
    }

    // ----- geometry -----

    private bool Resolve()
    {
        if (_resolvedValid)
        {
            return _resolvedControls.Count > 0;
        }

        Path.BezierPath.Resolve(_resolvedAnchors, _resolvedControls);
        if (_resolvedAnchors.Count != Path.BezierPath.NumAnchors)
        {
            // An anchor that is not a number is left out of the curve: segments no longer match anchors.
            _resolvedControls.Clear();
        }

        _resolvedValid = true;
        return _resolvedControls.Count > 0;
    }

    private Vector3 PointOnSegment(int segment, int anchors, float u)
    {
        var p0 = _resolvedAnchors[segment];
        var p1 = _resolvedControls[2 * segment];
        var p2 = _resolvedControls[2 * segment + 1];
        var p3 = _resolvedAnchors[(segment + 1) % anchors];
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    private static float GroundDistance(Vector3 point, Vector2 target) =>
        Vector2.Distance(new Vector2(point.X, point.Z), target);

    private static Vector3 SnapAcross(Vector3 local, float height) =>
        new(Snap(local.X), height, Snap(local.Z));

    // Dividing by the count per metre (not multiplying by the step) lands on the float nearest to the decimal.
    private static float Snap(float value) => MathF.Round(value * SnapPerMetre, MidpointRounding.AwayFromZero) / SnapPerMetre + 0f;

    // ----- names -----

    /// <summary>"Level1", "scenes/Level1.scene.json" and "content/scenes/Level1.scene.json" all name Level1.</summary>
    public static string SceneNameFrom(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        var name = argument.Replace('\\', '/').Trim();
        if (!name.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal))
        {
            return name;
        }

        name = name[..^AssetDatabase.SceneExtension.Length];
        return name[(name.LastIndexOf('/') + 1)..];
    }

    private static List<string> KnownScenes(ContentStore content)
    {
        var names = new List<string>();
        var folder = System.IO.Path.Combine(content.Root, SceneManager.ScenesFolder);
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.GetFiles(folder, "*" + AssetDatabase.SceneExtension))
            {
                names.Add(System.IO.Path.GetFileName(f)[..^AssetDatabase.SceneExtension.Length]);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static ReadOnlySpan<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
}
