using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Data;
using _Project.Json;

namespace _Project;

/// <summary>
/// The endless mode's pool: <see cref="PoolSize"/> levels made from the picture designs, each mirrored or turned
/// round and coloured with another design's look, all at the last level's difficulty (its road, bends, tank and
/// calibrated stars), from the same template and the same steps as levels 3 to 20. Each pool scene also holds the
/// level loader that hands the run over to the next pool level.
/// </summary>
public static partial class LevelGenerator
{
    public const int PoolSize = 24;

    /// <summary>The endless run's level number, which the pool scenes' loaders follow.</summary>
    public const string EndlessLevelVariable = "variables/endless/EndlessLevel.asset.json";

    /// <summary>The hand-over's load progress, which the loading view shows.</summary>
    public const string EndlessProgressVariable = "variables/endless/EndlessProgress.asset.json";

    /// <summary>The hand-over's gate, which the loading view holds for a frame to time the load.</summary>
    public const string EndlessGateVariable = "variables/endless/EndlessAllowActivation.asset.json";

    public static string PoolSceneName(int index) => string.Create(CultureInfo.InvariantCulture, $"Endless{index}");

    /// <summary>The design of pool level <paramref name="index"/> (1-based), at the last level's number.</summary>
    internal static LevelDesign PoolDesign(int index)
    {
        var designs = LevelDesigns.All;
        int n = designs.Count;
        bool turned = index > n;
        var source = designs[turned ? ((index - n - 1) * 3) % n : index - 1];
        var look = designs[(index * 7) % n].Look;
        (float X, float Z) Map((float X, float Z) p) => turned ? (-p.X, -p.Z) : (-p.X, p.Z);

        // A mirror reverses the outline's turning; walking it backwards keeps it counter-clockwise.
        var corners = source.Corners.Select(c => c with { X = Map((c.X, c.Z)).X, Z = Map((c.X, c.Z)).Z }).ToArray();
        if (!turned)
        {
            Array.Reverse(corners);
        }

        var details = source.Details.Select(d => d with { Points = d.Points.Select(Map).ToArray() }).ToArray();
        return new LevelDesign
        {
            Level = LevelDifficulty.LastLevel,
            Subject = turned ? $"{source.Subject}, upside down" : $"{source.Subject}, mirrored",
            Corners = corners,
            Look = look,
            Details = details,
        };
    }

    /// <summary>
    /// Checks (writes nothing) that the committed files of the pool levels <paramref name="indices"/> are what the
    /// generator makes now: the number of files missing or out of date, or -1 when they cannot be made.
    /// </summary>
    internal static int CheckPool(IReadOnlyList<int> indices, string contentRoot, TextWriter output, TextWriter error)
    {
        var content = new ContentStore(contentRoot);
        var calibration = LevelCalibration.Read(content, out var problem);
        var template = calibration is null ? null : ReadTemplate(content, error);
        var scenery = template is null ? null : MeasureScenery(template, content, error);
        if (calibration is null || template is null || scenery is null)
        {
            error.WriteLine(problem);
            return -1;
        }

        var files = new GeneratedFiles(contentRoot, checkOnly: true);
        foreach (int index in indices)
        {
            if (!GeneratePoolLevel(index, template, scenery.Value, calibration, content, files, output, error))
            {
                return -1;
            }
        }

        foreach (var line in files.Report())
        {
            output.WriteLine(line);
        }

        return files.Stale;
    }

    private static bool GeneratePool(
        LevelTemplate template, (List<LevelScenery.Kind> Kinds, float PerUnit) scenery, LevelCalibration calibration,
        ContentStore content, GeneratedFiles files, TextWriter output, TextWriter error)
    {
        bool ok = true;
        for (int index = 1; index <= PoolSize; index++)
        {
            ok &= GeneratePoolLevel(index, template, scenery, calibration, content, files, output, error);
        }

        return ok;
    }

    private static bool GeneratePoolLevel(
        int index, LevelTemplate template, (List<LevelScenery.Kind> Kinds, float PerUnit) scenery, LevelCalibration calibration,
        ContentStore content, GeneratedFiles files, TextWriter output, TextWriter error)
    {
        var design = PoolDesign(index);
        string name = PoolSceneName(index);
        var difficulty = LevelDifficulty.For(design.Level, calibration);
        var track = LevelTrack.Build(design, difficulty.TightRadius, template.MaxAngleError, template.MinVertexSpacing, out var problem);
        var problems = track is null ? [problem] : track.Check(difficulty.RoadWidth, difficulty.TightRadius);
        if (track is null || problems.Count > 0)
        {
            foreach (var p in problems)
            {
                error.WriteLine($"levels: {name} ({design.Subject}): {p}");
            }

            return false;
        }

        var level = new GeneratedLevel(design, difficulty, track, name) { Label = "ENDLESS", ScenerySeed = 1000 + index };
        string finalSprite = $"levels/pictures/{name}Final.asset.json";
        string previewSprite = $"levels/pictures/{name}Preview.asset.json";
        string source = $"Generated by `driftpaint author levels` for the endless pool from a design ({design.Subject}) and the template {template.SceneFile}.\n" +
                        "Edits here are lost: change the design or the template and run the command again.";
        var d = level.Difficulty;
        if (!WriteOwnAssets(level, template, finalSprite, source, content, files, error, out var ownPaths, out var mesh))
        {
            return false;
        }

        // Seeds apart from the build's levels, so no pool level shares a level's props.
        level.Scenery = LevelScenery.Place(scenery.Kinds, level.Track.Path, d.RoadWidth, scenery.PerUnit, seed: 1000 + index);
        var scene = template.SceneFor(level, ownPaths);
        if (!AddPoolParts(scene, previewSprite, name, error))
        {
            return false;
        }

        var sceneComment = string.Create(CultureInfo.InvariantCulture,
            $"{name}: an endless level, a {design.Subject}. The car starts where the track runs along +z; painting {d.WinPercentage:0.###} of the road wins.\n{source}");
        files.Write(level.ScenePath, Utf8.GetBytes(CompactJson.Write(scene, sceneComment)));
        files.Write(level.MeshPath, Utf8.GetBytes(mesh));

        var preview = LevelPictures.Preview(level.Track.Path, d.RoadWidth, design.Look);
        var final = LevelPictures.Final(level.Track.Path, d.RoadWidth, level.LineScale, design.Look, design.Details, level.Track.Shift);
        string note = "Drawn from the track by `driftpaint author levels`; run it again rather than editing the picture.";
        string previewPng = $"levels/pictures/{name}Preview.png", finalPng = $"levels/pictures/{name}Final.png";
        files.Write(previewPng, preview);
        files.Write(previewSprite, Utf8.GetBytes(SpriteFile(previewPng, $"The HUD's picture of {name}'s {design.Subject}.\n{note}")));
        files.Write(finalPng, final);
        files.Write(finalSprite, Utf8.GetBytes(SpriteFile(finalPng,
            $"The results screen's final picture of {name}'s {design.Subject}, at the scale of its path drawing.\n{note}")));

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {design.Subject}: {level.Track.Width:0} x {level.Track.Depth:0} units, {level.Track.Path.Length:0} long, road " +
            $"{2f * d.RoadWidth:0.##} wide, fuel {d.FuelLaps:0.##} laps, stars {d.PercentStar1:0.###}/{d.PercentStar2:0.##}/{d.PercentStar3:0.###}, " +
            $"{level.Scenery.Count} props"));
        return true;
    }

    /// <summary>
    /// What a pool level has beyond a level of the build: the HUD's own picture (it has no place in the level list)
    /// and the loader that follows the run's level number to the next pool level.
    /// </summary>
    private static bool AddPoolParts(JsonNode scene, string previewSprite, string name, TextWriter error)
    {
        if (scene["objects"] is not JsonArray objects)
        {
            error.WriteLine($"levels: {name}: the template scene has no \"objects\"");
            return false;
        }

        var hud = objects.OfType<JsonObject>().FirstOrDefault(o => o["id"] is JsonValue v && v.TryGetValue(out string? id) && id == "hud");
        if (hud is null)
        {
            error.WriteLine($"levels: {name}: the template scene has no HUD (an object with the id \"hud\") to give the level's picture");
            return false;
        }

        if (hud["overrides"] is not JsonArray overrides)
        {
            hud["overrides"] = overrides = new JsonArray();
        }

        var fields = overrides.OfType<JsonObject>()
            .Where(o => o["target"] is JsonValue t && t.TryGetValue(out string? target) && target == ":UIManager")
            .Select(o => o["fields"] as JsonObject).FirstOrDefault();
        if (fields is null)
        {
            fields = new JsonObject();
            overrides.Add(new JsonObject { ["target"] = ":UIManager", ["fields"] = fields });
        }

        fields["levelPicture"] = previewSprite;

        var authored = new JsonArray();
        for (int level = 1; level <= LevelDifficulty.LastLevel; level++)
        {
            authored.Add(GeneratedLevel.LevelName(level));
        }

        var pool = new JsonArray();
        for (int i = 1; i <= PoolSize; i++)
        {
            pool.Add(PoolSceneName(i));
        }

        objects.Add(new JsonObject
        {
            ["name"] = "EndlessLoader",
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "LevelLoader",
                    ["fields"] = new JsonObject
                    {
                        ["_reference"] = new JsonObject { ["_variable"] = EndlessLevelVariable },
                        // Only a change moves the run on: a pool level opened on its own (a designer's test) stays.
                        ["_updateOnEnable"] = false,
                        ["_allowSceneActivation"] = new JsonObject { ["_variable"] = EndlessGateVariable },
                        ["_progress"] = EndlessProgressVariable,
                        ["_levelScenes"] = authored,
                        ["_randomLevelScenes"] = pool,
                    },
                },
            },
        });
        return true;
    }
}
