using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;
using _Project.Json;

namespace _Project;

/// <summary>
/// <c>driftpaint author road &lt;scene&gt;</c>: builds every road of the scene (each <see cref="RoadMeshCreator"/> from its
/// track path and settings) and writes the mesh as an asset file. The file is the one the scene already uses (the
/// creator's <c>mesh</c>, or else the mesh of its holder's <c>MeshFilter</c>); a scene that has none yet gets
/// <c>meshes/&lt;scene&gt;_road.asset.json</c> (<c>_road2</c>, <c>_road3</c>... for further roads), and the command says
/// which fields should point at it.
/// </summary>
internal static class RoadCommand
{
    private const string MeshFolder = "meshes";

    /// <summary>Bakes every road of the loaded scene and writes each to its mesh file.</summary>
    public static int Run(AuthoringScene scene, TextWriter output, TextWriter error)
    {
        var creators = new List<RoadMeshCreator>();
        scene.World.FindObjectsOfType(creators, includeInactive: true);
        if (creators.Count == 0)
        {
            scene.ReportLoadLog(error, ignoredMissingFiles: []);
            error.WriteLine($"{scene.SceneFile}: the scene has no RoadMeshCreator; there is no road to build");
            return ExitCodes.Failed;
        }

        var targets = new List<string>();
        var problems = new List<string>();
        var notes = new List<string>();
        var built = new List<(RoadMeshCreator Creator, string Target, bool Referenced)>();
        for (int k = 0; k < creators.Count; k++)
        {
            var creator = creators[k];
            string who = $"{scene.SceneFile}: RoadMeshCreator on '{creator.GameObject.Name}'";
            string? existing = ExistingMeshPath(creator);
            string target = existing ?? DefaultMeshPath(scene.SceneName, k);
            targets.Add(target);
            if (CheckRoadPartners(creator, who, problems))
            {
                // A mesh loaded from a file is referred to already (by the scene or a prefab in it).
                bool referenced = existing is not null || scene.SceneText.Contains($"\"{target}\"", StringComparison.Ordinal);
                built.Add((creator, target, referenced));
            }
        }

        // A first bake refers to a file that does not exist yet; that is what this command is about to write.
        scene.ReportLoadLog(error, targets);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                error.WriteLine(p);
            }

            return ExitCodes.Failed;
        }

        foreach (var (creator, target, referenced) in built)
        {
            string who = $"{scene.SceneFile}: RoadMeshCreator on '{creator.GameObject.Name}'";
            bool hadHolder = EngineObject.Alive(creator.meshHolder);
            var meshBefore = creator.mesh;
            int versionBefore = meshBefore?.Version ?? -1;
            creator.BeginEditing();
            creator.EndEditing();
            scene.ReportNewLog(error);
            var mesh = creator.mesh;
            if (mesh is null || (ReferenceEquals(mesh, meshBefore) && mesh.Version == versionBefore))
            {
                error.WriteLine($"{who}: the road was not built");
                return ExitCodes.Failed;
            }

            var text = MeshAssetWriter.ToAssetJson(mesh, BakedRoadComment(scene.SceneName, creator), out var problem);
            if (text is null)
            {
                error.WriteLine($"{who}: the road mesh cannot be written: {problem}");
                return ExitCodes.Failed;
            }

            if (!scene.TryWrite(target, text, out bool changed, out var writeError))
            {
                error.WriteLine($"{target}: {writeError}");
                return ExitCodes.Failed;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target}: {(changed ? "written" : "unchanged")}: road of '{creator.GameObject.Name}' from " +
                $"{creator.pathCreator!.Path.NumPoints} path vertices ({(creator.pathCreator.Path.IsClosedLoop ? "closed" : "open")}), " +
                $"{mesh.VertexCount} vertices, {mesh.GetTriangles(0).Length / 3} top / {mesh.GetTriangles(1).Length / 3} underside / " +
                $"{mesh.GetTriangles(2).Length / 3} side triangles"));

            if (!referenced)
            {
                notes.Add($"note: {scene.SceneFile} does not refer to {target} yet; set \"mesh\" of the RoadMeshCreator on " +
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

        return ExitCodes.Ok;
    }

    /// <summary>
    /// The comment that opens a baked road's mesh file. The track editor saves its roads with the same one, so a save
    /// there and this command write the same bytes.
    /// </summary>
    internal static string BakedRoadComment(string sceneName, RoadMeshCreator creator) =>
        $"The road of scene '{sceneName}', baked by the RoadMeshCreator on '{creator.GameObject.Name}' with\n" +
        $"`driftpaint author road {sceneName}`. Run that again after changing the path; edits here are lost.";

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
            problems.Add($"{who}: the track path '{creator.pathCreator.GameObject.Name}' has {AuthoringCommands.Count(anchors, "anchor")}; a road needs at least 2");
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
}
