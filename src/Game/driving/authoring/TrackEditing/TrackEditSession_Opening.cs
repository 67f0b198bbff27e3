using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Json;

namespace _Project.TrackEditing;

// Opening: loading the scene asleep, choosing its track path, and putting its roads and builders under the editor.
public sealed partial class TrackEditSession
{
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
        string name = SceneNames.FromArgument(scene);
        string file = SceneManager.SceneFilePath(name);
        if (name.Length == 0 || !content.TryResolve(file, out _, out string full, out _) || !File.Exists(full))
        {
            var known = SceneNames.InFolder(content);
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

    private static ReadOnlySpan<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
}
