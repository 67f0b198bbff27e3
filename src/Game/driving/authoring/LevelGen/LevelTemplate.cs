using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Paths;
using _Project.Json;

namespace _Project;

/// <summary>
/// The hand-built level scene that every generated level copies: its objects, and the places in it that belong to
/// its own level (the track path, the road and its files, the car's start and coverage settings, the HUD's level
/// label and final picture, the camera, the seed its props turn by). Found by what they are (the object with the
/// PathCreator, the road holder the RoadMeshCreator names, the car's ProgressionChecker override...), not by
/// position, so the template may grow without the generator being told.
/// </summary>
internal sealed class LevelTemplate
{
    private LevelTemplate(string sceneFile, JsonNode root, Parts parts)
    {
        SceneFile = sceneFile;
        Root = root;
        MaxAngleError = parts.PathFields["_maxAngleError"] is JsonValue a && a.TryGetValue(out float angle) ? angle : VertexPath.DefaultMaxAngleError;
        MinVertexSpacing = parts.PathFields["_minVertexSpacing"] is JsonValue s && s.TryGetValue(out float spacing) ? spacing : VertexPath.DefaultMinVertexSpacing;
        SettingsPath = Text(parts.RoadFields["settings"]);
        MeshPath = Text(parts.RoadFields["mesh"]);
        MaterialPath = parts.RoadRendererFields["_sharedMaterials"] is JsonArray { Count: > 0 } m ? Text(m[0]) : string.Empty;
        TrackTexturePath = Text(parts.CheckerFields["trackTex"]);
        TrackTimeTexturePath = Text(parts.CheckerFields["trackTimeTex"]);
        PicturePath = Text(parts.PictureFields?["_sprite"]);
        CarPosition = Position(parts.Car);
        CameraOffset = parts.Camera is null ? null : Position(parts.Camera) - CarPosition;
        var group = parts.Scenery is null ? Vector3.Zero : Position(parts.Scenery);
        PropsOffset = new Vector3(group.X, 0f, group.Z);
        Props = parts.Scenery?["children"] is JsonArray props
            ? props.OfType<JsonObject>().Select(p => (Text(p["prefab"]), Position(p) + PropsOffset, Scale(p))).ToList()
            : [];
    }

    public string SceneFile { get; }

    /// <summary>The template's path sampling, which the generated tracks (and their baked roads) use too.</summary>
    public float MaxAngleError { get; }

    public float MinVertexSpacing { get; }

    /// <summary>Asset paths of the template's own level, each replaced by the generated level's own.</summary>
    public string SettingsPath { get; }

    public string MeshPath { get; }

    public string MaterialPath { get; }

    public string TrackTexturePath { get; }

    public string TrackTimeTexturePath { get; }

    public string PicturePath { get; }

    public Vector3 CarPosition { get; }

    /// <summary>Where the camera sits from the car at the start; the generated levels keep the same view.</summary>
    public Vector3? CameraOffset { get; }

    /// <summary>
    /// The template's props (the children of its group of placed prefabs, at their ground positions), laid out for
    /// its own track; each generated level gets its own instead.
    /// </summary>
    public List<(string Prefab, Vector3 Position, float Scale)> Props { get; }

    /// <summary>Where the props' group stands on the ground; a generated prop at ground point p is its child at p minus this.</summary>
    public Vector3 PropsOffset { get; }

    private JsonNode Root { get; }

    /// <summary>Reads the template; <paramref name="problem"/> says what it lacks when it cannot serve.</summary>
    public static LevelTemplate? Read(string sceneFile, string text, out string problem)
    {
        var root = CompactJson.Parse(text, out problem);
        if (root is null)
        {
            problem = $"{sceneFile}: {problem}";
            return null;
        }

        var parts = Find(root, out problem);
        if (parts is null)
        {
            problem = $"{sceneFile}: {problem}";
            return null;
        }

        var template = new LevelTemplate(sceneFile, root, parts);
        foreach (var (field, value) in new[]
                 {
                     ("RoadMeshCreator settings", template.SettingsPath), ("the road's MeshRenderer _sharedMaterials[0]", template.MaterialPath),
                     ("the car's ProgressionChecker trackTex", template.TrackTexturePath),
                     ("the car's ProgressionChecker trackTimeTex", template.TrackTimeTexturePath),
                 })
        {
            if (value.Length == 0)
            {
                problem = $"{sceneFile}: {field} is not set; a generated level needs its own copy of it";
                return null;
            }
        }

        return template;
    }

    /// <summary>The template's scene with the generated level's track, files, start, difficulty and label in place.</summary>
    public JsonNode SceneFor(GeneratedLevel level, IReadOnlyDictionary<string, string> ownPaths)
    {
        var root = Root.DeepClone();
        ReplaceStrings(root, ownPaths);
        var parts = Find(root, out _)!;
        var d = level.Difficulty;

        parts.PathFields["_bezierPath"] = new JsonObject
        {
            ["_anchors"] = Points(level.Track.Anchors),
            ["_controlPoints"] = Points(level.Track.Controls),
            ["_isClosed"] = true,
            ["_space"] = "XZ",
            ["_controlPointMode"] = "Free",
        };
        parts.RoadFields["mesh"] = level.MeshPath;
        parts.RoadFields["settings"] = level.SettingsPath;

        var start = level.Track.Start;
        SetPosition(parts.Car, start);
        parts.CheckerFields["maxDist"] = CompactJson.Number(d.ReachFromCentre);
        parts.CheckerFields["winPercentage"] = CompactJson.Number(d.WinPercentage);
        parts.CheckerFields["percentStar1"] = CompactJson.Number(d.PercentStar1);
        parts.CheckerFields["percentStar2"] = CompactJson.Number(d.PercentStar2);
        parts.CheckerFields["percentStar3"] = CompactJson.Number(d.PercentStar3);
        parts.CheckerFields["fuelDrainSpd"] = CompactJson.Number(level.FuelDrainSpeed);
        OverrideFields(parts.Car, ":CarController")["stickDisty"] = CompactJson.Number(d.ReachFromCentre);

        if (parts.Hud is not null)
        {
            OverrideFields(parts.Hud, ":UIManager")["worldPathToUILineMul"] = CompactJson.Number(level.LineScale);
            if (parts.LabelFields is not null)
            {
                parts.LabelFields["_text"] = level.Label.Length > 0 ? level.Label
                    : string.Create(CultureInfo.InvariantCulture, $"LEVEL {level.Design.Level}");
            }
        }

        if (parts.Camera is not null && CameraOffset is { } offset)
        {
            SetPosition(parts.Camera, start + offset);
        }

        if (parts.Scenery is not null)
        {
            parts.Scenery["children"] = LevelScenery.ToChildren(level.Scenery, PropsOffset);
        }

        // The props turn as they wake, by draws from the generator this seeds: its own seed keeps each level's look.
        if (parts.SeedFields is not null)
        {
            parts.SeedFields["_seed"] = level.ScenerySeed;
        }

        return root;
    }

    /// <summary>Replaces every string in the tree that is one of the template level's own paths.</summary>
    public static void ReplaceStrings(JsonNode? node, IReadOnlyDictionary<string, string> map)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (obj[key] is JsonValue v && v.TryGetValue(out string? s) && map.TryGetValue(s, out var replacement))
                    {
                        obj[key] = replacement;
                    }
                    else
                    {
                        ReplaceStrings(obj[key], map);
                    }
                }

                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    if (array[i] is JsonValue v && v.TryGetValue(out string? s) && map.TryGetValue(s, out var replacement))
                    {
                        array[i] = replacement;
                    }
                    else
                    {
                        ReplaceStrings(array[i], map);
                    }
                }

                break;
        }
    }

    private static JsonArray Points(Vector3[] points) =>
        new(points.Select(p => (JsonNode?)CompactJson.Vector(p.X, p.Y, p.Z)).ToArray());

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : string.Empty;

    private static Vector3 Position(JsonObject obj)
    {
        if (obj["transform"]?["position"] is JsonArray { Count: 3 } p &&
            p[0] is JsonValue x && x.TryGetValue(out float px) &&
            p[1] is JsonValue y && y.TryGetValue(out float py) &&
            p[2] is JsonValue z && z.TryGetValue(out float pz))
        {
            return new Vector3(px, py, pz);
        }

        return Vector3.Zero;
    }

    private static float Scale(JsonObject obj) =>
        obj["transform"]?["scale"] is JsonArray { Count: > 0 } s && s[0] is JsonValue v && v.TryGetValue(out float x) ? x : 1f;

    private static void SetPosition(JsonObject obj, Vector3 position)
    {
        if (obj["transform"] is not JsonObject transform)
        {
            transform = new JsonObject();
            obj["transform"] = transform;
        }

        transform["position"] = CompactJson.Vector(Tidy(position.X), Tidy(position.Y), Tidy(position.Z));
    }

    private static float Tidy(float v) => (float)Math.Round(v, 2, MidpointRounding.AwayFromZero);

    /// <summary>The fields of the instance override aimed at <paramref name="target"/>, added when there is none.</summary>
    private static JsonObject OverrideFields(JsonObject instance, string target)
    {
        if (instance["overrides"] is not JsonArray overrides)
        {
            overrides = new JsonArray();
            instance["overrides"] = overrides;
        }

        foreach (var o in overrides.OfType<JsonObject>())
        {
            if (Text(o["target"]) == target)
            {
                if (o["fields"] is not JsonObject fields)
                {
                    fields = new JsonObject();
                    o["fields"] = fields;
                }

                return fields;
            }
        }

        var added = new JsonObject { ["target"] = target, ["fields"] = new JsonObject() };
        overrides.Add(added);
        return (JsonObject)added["fields"]!;
    }

    private static Parts? Find(JsonNode root, out string problem)
    {
        problem = string.Empty;
        if (root["objects"] is not JsonArray objects)
        {
            problem = "$.objects: expected a list of objects";
            return null;
        }

        var all = new List<JsonObject>();
        Collect(objects, all);
        JsonObject? pathFields = null, roadFields = null, camera = null, seedFields = null;
        foreach (var obj in all)
        {
            foreach (var c in Components(obj))
            {
                string type = Text(c["type"]);
                if (type == "PathCreator" && pathFields is null)
                {
                    pathFields = Fields(c);
                }
                else if (type == "RoadMeshCreator" && roadFields is null)
                {
                    roadFields = Fields(c);
                }
                else if (type == "Camera" && camera is null)
                {
                    camera = obj;
                }
                else if (type == "RandomSeed" && seedFields is null)
                {
                    seedFields = Fields(c);
                }
            }
        }

        if (pathFields is null || roadFields is null)
        {
            problem = "the template has no track: an object with a PathCreator and a RoadMeshCreator";
            return null;
        }

        // The road holder: the object the RoadMeshCreator names, else the one showing its mesh.
        string holderId = Text(roadFields["meshHolder"]).TrimStart('#');
        string mesh = Text(roadFields["mesh"]);
        var holder = all.FirstOrDefault(o => holderId.Length > 0 && Text(o["id"]) == holderId) ??
                     all.FirstOrDefault(o => Components(o).Any(c => Text(c["type"]) == "MeshFilter" && Text(Fields(c)["_mesh"]) == mesh && mesh.Length > 0));
        var renderer = holder is null ? null : Components(holder).FirstOrDefault(c => Text(c["type"]) == "MeshRenderer");
        if (renderer is null)
        {
            problem = "the template's road holder (the RoadMeshCreator's meshHolder) has no MeshRenderer";
            return null;
        }

        var car = objects.OfType<JsonObject>().FirstOrDefault(o => Overrides(o).Any(x => Text(x["target"]) == ":ProgressionChecker"));
        if (car is null)
        {
            problem = "the template has no car: a placed prefab with a \":ProgressionChecker\" override (its coverage textures)";
            return null;
        }

        var hud = objects.OfType<JsonObject>().FirstOrDefault(o => Overrides(o).Any(x => Text(x["target"]).Contains("FinalImage", StringComparison.Ordinal)));
        var picture = hud is null ? null : Overrides(hud).First(x => Text(x["target"]).Contains("FinalImage", StringComparison.Ordinal));
        var label = hud is null ? null : Overrides(hud).FirstOrDefault(x => Text(x["target"]).Contains("LevelBadge", StringComparison.Ordinal) && x["fields"]?["_text"] is not null);

        // Scenery: a top-level group whose children are nothing but placed prefabs.
        var scenery = objects.OfType<JsonObject>().FirstOrDefault(o =>
            o["children"] is JsonArray { Count: > 0 } children && o["components"] is null &&
            children.All(c => c is JsonObject child && child["prefab"] is JsonValue && child.All(p => p.Key is "prefab" or "transform")));
        return new Parts(
            pathFields, roadFields, Fields(renderer), car, Fields(Overrides(car).First(x => Text(x["target"]) == ":ProgressionChecker")),
            hud, picture is null ? null : Fields(picture), label is null ? null : Fields(label), camera, scenery, seedFields);
    }

    private static void Collect(JsonArray objects, List<JsonObject> into)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            into.Add(obj);
            if (obj["children"] is JsonArray children)
            {
                Collect(children, into);
            }
        }
    }

    private static IEnumerable<JsonObject> Components(JsonObject obj) =>
        obj["components"] is JsonArray list ? list.OfType<JsonObject>() : [];

    private static IEnumerable<JsonObject> Overrides(JsonObject obj) =>
        obj["overrides"] is JsonArray list ? list.OfType<JsonObject>() : [];

    private static JsonObject Fields(JsonObject entry)
    {
        if (entry["fields"] is not JsonObject fields)
        {
            fields = new JsonObject();
            entry["fields"] = fields;
        }

        return fields;
    }

    private sealed record Parts(
        JsonObject PathFields,
        JsonObject RoadFields,
        JsonObject RoadRendererFields,
        JsonObject Car,
        JsonObject CheckerFields,
        JsonObject? Hud,
        JsonObject? PictureFields,
        JsonObject? LabelFields,
        JsonObject? Camera,
        JsonObject? Scenery,
        JsonObject? SeedFields);
}
