using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// The level-authoring steps as commands, run headless against a content folder:
/// <list type="bullet">
/// <item><c>road &lt;scene&gt;</c>: builds every road of the scene (each <see cref="RoadMeshCreator"/> from its track
/// path and settings) and writes the mesh as an asset file. The file is the one the scene already uses (the
/// creator's <c>mesh</c>, or else the mesh of its holder's <c>MeshFilter</c>); a scene that has none yet gets
/// <c>meshes/&lt;scene&gt;_road.asset.json</c> (<c>_road2</c>, <c>_road3</c>... for further roads), and the command says
/// which fields should point at it.</item>
/// <item><c>track &lt;scene&gt;</c>: builds the track points of every <see cref="TrackBuilder"/> of the scene from its
/// anchors and prints them, one point a line, and their count.</item>
/// </list>
/// Results go to the output writer; problems go to the error writer, and any problem that leaves the step undone
/// makes the exit code non-zero.
/// </summary>
public static class AuthoringCommands
{
    public const int Ok = 0;

    /// <summary>The step could not be done: missing scene, missing partner, too few anchors.</summary>
    public const int Failed = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    public const string UsageText =
        "usage: driftpaint author road <scene>    build the scene's road mesh and write it under content/\n" +
        "       driftpaint author track <scene>   build the scene's track points from its anchors and print them\n" +
        "       driftpaint author levels [...]    write the generated picture levels and their pictures (levels --help)";

    private const string MeshFolder = "meshes";

    /// <summary>Runs one command; <paramref name="contentRoot"/> is the content folder to read and write.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length > 0 && args[0] == "levels")
        {
            return LevelGenerator.Run(args[1..], output, error, contentRoot);
        }

        if (args.Length != 2 || (args[0] != "road" && args[0] != "track"))
        {
            error.WriteLine(args.Length == 0 ? "author: no command given" : $"author: cannot understand '{string.Join(' ', args)}'");
            error.WriteLine(UsageText);
            return Usage;
        }

        if (string.IsNullOrWhiteSpace(contentRoot) || !Directory.Exists(contentRoot))
        {
            error.WriteLine($"author: content folder '{contentRoot}' does not exist");
            return Failed;
        }

        string sceneName = SceneNameFrom(args[1]);
        var session = Session.Open(sceneName, contentRoot, error);
        if (session is null)
        {
            return Failed;
        }

        return args[0] == "road" ? BuildRoads(session, output, error) : BuildTracks(session, output, error);
    }

    /// <summary>
    /// The content folder for a command run from <paramref name="startDirectory"/>: the nearest "content" folder
    /// holding a build.json in it or above it (a repository's content/), or the folder itself when it is one.
    /// </summary>
    public static string? FindContentRoot(string startDirectory)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDirectory)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SceneManager.BuildFile)) &&
                Directory.Exists(Path.Combine(dir.FullName, SceneManager.ScenesFolder)))
            {
                return dir.FullName;
            }

            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, SceneManager.BuildFile)))
            {
                return content;
            }
        }

        return null;
    }

    /// <summary>"Level1", "scenes/Level1.scene.json" and "content/scenes/Level1.scene.json" all name Level1.</summary>
    private static string SceneNameFrom(string argument)
    {
        var name = argument.Replace('\\', '/');
        if (!name.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal))
        {
            return name;
        }

        name = name[..^AssetDatabase.SceneExtension.Length];
        int scenes = name.LastIndexOf(SceneManager.ScenesFolder + "/", StringComparison.Ordinal);
        if (scenes >= 0)
        {
            return name[(scenes + SceneManager.ScenesFolder.Length + 1)..];
        }

        return name[(name.LastIndexOf('/') + 1)..];
    }

    // ----- road -----

    private static int BuildRoads(Session session, TextWriter output, TextWriter error)
    {
        var creators = new List<RoadMeshCreator>();
        session.World.FindObjectsOfType(creators, includeInactive: true);
        if (creators.Count == 0)
        {
            session.ReportLoadLog(error, ignoredMissingFiles: []);
            error.WriteLine($"{session.SceneFile}: the scene has no RoadMeshCreator; there is no road to build");
            return Failed;
        }

        var targets = new List<string>();
        var problems = new List<string>();
        var notes = new List<string>();
        var built = new List<(RoadMeshCreator Creator, string Target, bool Referenced)>();
        for (int k = 0; k < creators.Count; k++)
        {
            var creator = creators[k];
            string who = $"{session.SceneFile}: RoadMeshCreator on '{creator.GameObject.Name}'";
            string? existing = ExistingMeshPath(creator);
            string target = existing ?? DefaultMeshPath(session.SceneName, k);
            targets.Add(target);
            if (CheckRoadPartners(creator, who, problems))
            {
                // A mesh loaded from a file is referred to already (by the scene or a prefab in it).
                bool referenced = existing is not null || session.SceneText.Contains($"\"{target}\"", StringComparison.Ordinal);
                built.Add((creator, target, referenced));
            }
        }

        // A first bake refers to a file that does not exist yet; that is what this command is about to write.
        session.ReportLoadLog(error, targets);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                error.WriteLine(p);
            }

            return Failed;
        }

        foreach (var (creator, target, referenced) in built)
        {
            string who = $"{session.SceneFile}: RoadMeshCreator on '{creator.GameObject.Name}'";
            bool hadHolder = EngineObject.Alive(creator.meshHolder);
            var meshBefore = creator.mesh;
            int versionBefore = meshBefore?.Version ?? -1;
            creator.BeginEditing();
            creator.EndEditing();
            session.ReportNewLog(error);
            var mesh = creator.mesh;
            if (mesh is null || (ReferenceEquals(mesh, meshBefore) && mesh.Version == versionBefore))
            {
                error.WriteLine($"{who}: the road was not built");
                return Failed;
            }

            string comment =
                $"The road of scene '{session.SceneName}', baked by the RoadMeshCreator on '{creator.GameObject.Name}' with\n" +
                $"`driftpaint author road {session.SceneName}`. Run that again after changing the path; edits here are lost.";
            var text = MeshAssetWriter.ToAssetJson(mesh, comment, out var problem);
            if (text is null)
            {
                error.WriteLine($"{who}: the road mesh cannot be written: {problem}");
                return Failed;
            }

            if (!session.TryWrite(target, text, out bool changed, out var writeError))
            {
                error.WriteLine($"{target}: {writeError}");
                return Failed;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target}: {(changed ? "written" : "unchanged")}: road of '{creator.GameObject.Name}' from " +
                $"{creator.pathCreator!.Path.NumPoints} path vertices ({(creator.pathCreator.Path.IsClosedLoop ? "closed" : "open")}), " +
                $"{mesh.VertexCount} vertices, {mesh.GetTriangles(0).Length / 3} top / {mesh.GetTriangles(1).Length / 3} underside / " +
                $"{mesh.GetTriangles(2).Length / 3} side triangles"));

            if (!referenced)
            {
                notes.Add($"note: {session.SceneFile} does not refer to {target} yet; set \"mesh\" of the RoadMeshCreator on " +
                          $"'{creator.GameObject.Name}' and \"_mesh\" of the road's MeshFilter to \"{target}\"");
            }

            if (!hadHolder)
            {
                notes.Add($"note: the RoadMeshCreator on '{creator.GameObject.Name}' has no meshHolder in the scene; the level shows " +
                          $"the road only on an object with a MeshFilter (\"_mesh\": \"{target}\") and a MeshRenderer");
            }
        }

        foreach (var note in notes)
        {
            output.WriteLine(note);
        }

        return Ok;
    }

    private static bool CheckRoadPartners(RoadMeshCreator creator, string who, List<string> problems)
    {
        if (!EngineObject.Alive(creator.pathCreator))
        {
            problems.Add($"{who}: pathCreator is not set; a road is built from a track path");
            return false;
        }

        if (creator.settings is null)
        {
            problems.Add($"{who}: settings is not set; a road needs a TrackSettings asset");
            return false;
        }

        int anchors = creator.pathCreator!.BezierPath.NumAnchors;
        if (anchors < 2)
        {
            problems.Add($"{who}: the track path '{creator.pathCreator.GameObject.Name}' has {Count(anchors, "anchor")}; a road needs at least 2");
            return false;
        }

        return true;
    }

    /// <summary>The file of the mesh the scene already uses for this road, if it was loaded from one.</summary>
    private static string? ExistingMeshPath(RoadMeshCreator creator)
    {
        if (creator.mesh is { AssetPath.Length: > 0 } own)
        {
            return own.AssetPath;
        }

        var filter = EngineObject.Alive(creator.meshHolder) ? creator.meshHolder!.GetComponent<MeshFilter>() : null;
        return filter?.Mesh is { AssetPath.Length: > 0 } shown ? shown.AssetPath : null;
    }

    private static string DefaultMeshPath(string sceneName, int index) =>
        index == 0
            ? $"{MeshFolder}/{sceneName}_road{AssetDatabase.AssetExtension}"
            : string.Create(CultureInfo.InvariantCulture, $"{MeshFolder}/{sceneName}_road{index + 1}{AssetDatabase.AssetExtension}");

    // ----- track -----

    private static int BuildTracks(Session session, TextWriter output, TextWriter error)
    {
        session.ReportLoadLog(error, ignoredMissingFiles: []);
        var builders = new List<TrackBuilder>();
        session.World.FindObjectsOfType(builders, includeInactive: true);
        if (builders.Count == 0)
        {
            error.WriteLine($"{session.SceneFile}: the scene has no TrackBuilder; there are no anchors to build a track from");
            return Failed;
        }

        int result = Ok;
        foreach (var builder in builders)
        {
            string who = $"{session.SceneFile}: TrackBuilder on '{builder.GameObject.Name}'";
            if (!CheckTrackInput(builder, who, error))
            {
                result = Failed;
                continue;
            }

            builder.createTrackPoints();
            int anchors = builder.trackAnchors.Length;
            float steps = builder.stepsPerSegment * (anchors - 1);
            if (steps != MathF.Floor(steps))
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"warning: {who}: stepsPerSegment {builder.stepsPerSegment} x {anchors - 1} gaps = {steps} is not a whole number; " +
                    $"the track stops short at {builder.trackPoints.Length} points"));
            }

            foreach (var p in builder.trackPoints)
            {
                output.WriteLine(FormatPoint(p));
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{builder.trackPoints.Length} track points from {Count(anchors, "anchor")} (TrackBuilder on '{builder.GameObject.Name}')"));
        }

        return result;
    }

    private static bool CheckTrackInput(TrackBuilder builder, string who, TextWriter error)
    {
        if (builder.trackParent is null || builder.trackParent.IsDestroyed)
        {
            error.WriteLine($"{who}: trackParent is not set; the anchors are its children");
            return false;
        }

        int anchors = builder.trackParent.ChildCount;
        if (anchors < 2)
        {
            error.WriteLine($"{who}: trackParent '{builder.trackParent.GameObject.Name}' has {Count(anchors, "anchor")}; a track needs at least 2");
            return false;
        }

        if (!(builder.stepsPerSegment >= 1f) || !float.IsFinite(builder.stepsPerSegment))
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{who}: stepsPerSegment {builder.stepsPerSegment} must be a finite number of at least 1"));
            return false;
        }

        return true;
    }

    private static string FormatPoint(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.X:R}, {p.Y:R}, {p.Z:R}");

    private static string Count(int n, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? string.Empty : "s")}");

    /// <summary>One scene loaded headless into a world of its own, with the log lines its loading produced.</summary>
    private sealed class Session
    {
        private readonly List<LogEntry> _log = new();
        private int _reported;

        private Session(World world, ContentStore content, string sceneName, string sceneText)
        {
            World = world;
            Content = content;
            SceneName = sceneName;
            SceneText = sceneText;
            world.Log.AddSink(_log.Add);
        }

        public World World { get; }

        public ContentStore Content { get; }

        public string SceneName { get; }

        public string SceneFile => SceneManager.SceneFilePath(SceneName);

        public string SceneText { get; }

        public static Session? Open(string sceneName, string contentRoot, TextWriter error)
        {
            var content = new ContentStore(contentRoot);
            string file = SceneManager.SceneFilePath(sceneName);
            if (!content.TryReadText(file, out var text, out _, out var readError))
            {
                error.WriteLine($"author: no scene '{sceneName}': {readError} ({content.Root})");
                var known = KnownScenes(content);
                error.WriteLine(known.Count == 0 ? "author: the content folder has no scenes" : $"author: scenes there: {string.Join(", ", known)}");
                return null;
            }

            var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
            world.Assets.Content = content;
            var session = new Session(world, content, sceneName, text);

            // Scenes outside the build (work in progress, showcases) can be authored too.
            if (world.Scenes.GetBuildIndexByName(sceneName) < 0)
            {
                world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder, sceneName]);
            }

            // The load happens at the end of the frame; the objects are awake then, and nothing has started.
            var load = world.Scenes.LoadSceneAsync(sceneName);
            world.Step(0f);
            if (load.Failed || !load.IsDone)
            {
                session.ReportLoadLog(error, ignoredMissingFiles: []);
                error.WriteLine($"author: scene '{sceneName}' could not be loaded");
                return null;
            }

            return session;
        }

        /// <summary>Passes the loading's warnings and errors on, leaving out "no file" errors for the given paths.</summary>
        public void ReportLoadLog(TextWriter error, IReadOnlyList<string> ignoredMissingFiles)
        {
            for (; _reported < _log.Count; _reported++)
            {
                var entry = _log[_reported];
                if (entry.Level == LogLevel.Info || MentionsMissing(entry.Message, ignoredMissingFiles))
                {
                    continue;
                }

                error.WriteLine(Log.Format(entry));
            }
        }

        public void ReportNewLog(TextWriter error) => ReportLoadLog(error, ignoredMissingFiles: []);

        /// <summary>Writes a file under content/ through a temporary file, so a failed write leaves the old one whole.</summary>
        public bool TryWrite(string relativePath, string text, out bool changed, out string writeError)
        {
            changed = false;
            if (!Content.TryResolve(relativePath, out _, out var full, out writeError))
            {
                return false;
            }

            var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
            try
            {
                if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
                {
                    return true;
                }

                Engine.Storage.AtomicFile.WriteAllBytes(full, bytes, privateToUser: false, keepBackup: false);
                changed = true;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writeError = $"cannot write the file: {e.Message}";
                return false;
            }
        }

        private static bool MentionsMissing(string message, IReadOnlyList<string> paths)
        {
            foreach (var p in paths)
            {
                if (message.Contains($"no file '{p}'", StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        private static List<string> KnownScenes(ContentStore content)
        {
            var folder = Path.Combine(content.Root, SceneManager.ScenesFolder);
            var names = new List<string>();
            if (Directory.Exists(folder))
            {
                foreach (var f in Directory.GetFiles(folder, "*" + AssetDatabase.SceneExtension))
                {
                    var name = Path.GetFileName(f);
                    names.Add(name[..^AssetDatabase.SceneExtension.Length]);
                }
            }

            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }
}
