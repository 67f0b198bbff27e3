using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Data;
using _Project.Json;

namespace _Project;

/// <summary>
/// The first stars of the generated levels as <c>author levels --calibrate</c> chose them, kept in
/// <see cref="FilePath"/> so that <c>author levels</c> writes the same scenes without playing anything. Each entry
/// also records what it was measured on (the track's length, the road's width, the tank) and what the human model
/// did there, so a level whose track or tank has changed since is caught as uncalibrated.
/// </summary>
internal sealed class LevelCalibration
{
    public const string FilePath = "levels/HumanCalibration.json";

    private const string Comment =
        "The first star of each generated level, where `driftpaint author levels --calibrate` found that the human model\n" +
        "(author report --human) passes the level as often as its target (LevelDifficulty.PassTarget): `runs` plays with\n" +
        "seeds from `seed`, `painted` their 5%, 50% and 95% points, `passes` the share of them that reached `percentStar1`.\n" +
        "`trackLength`, `roadWidth` and `fuelDrainSpd` are the level it was measured on. `author levels` reads this file;\n" +
        "edits are kept, but a level whose numbers no longer match is reported as uncalibrated.";

    private readonly SortedDictionary<int, Entry> _entries = new();

    /// <summary>One level's first star and how it was found.</summary>
    public sealed record Entry
    {
        public required int Level { get; init; }

        public required float PercentStar1 { get; init; }

        public required float PassTarget { get; init; }

        /// <summary>The share of the calibration runs that reached <see cref="PercentStar1"/>.</summary>
        public required float Passes { get; init; }

        public required int Runs { get; init; }

        public required int Seed { get; init; }

        /// <summary>The painted shares of the calibration runs at their 5%, 50% and 95% points.</summary>
        public required float[] Painted { get; init; }

        public required float TrackLength { get; init; }

        public required float RoadWidth { get; init; }

        public required float FuelDrainSpd { get; init; }
    }

    public IEnumerable<Entry> Entries => _entries.Values;

    public Entry? Find(int level) => _entries.GetValueOrDefault(level);

    public void Set(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _entries[entry.Level] = entry;
    }

    /// <summary>The track length as an entry records it.</summary>
    public static float RecordedLength(float length) => LevelDifficulty.Round(length, 0.01f);

    /// <summary>Why <paramref name="level"/> as planned now is not the level its entry was measured on, or null when it is.</summary>
    public static string? Mismatch(Entry entry, GeneratedLevel level)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(level);
        var c = CultureInfo.InvariantCulture;
        float length = RecordedLength(level.Track.Path.Length);
        return entry.TrackLength != length ? string.Format(c, "calibrated on a track {0} long, it is {1} now", entry.TrackLength, length)
            : entry.RoadWidth != level.Difficulty.RoadWidth ? string.Format(c, "calibrated on a road width of {0}, it is {1} now", entry.RoadWidth, level.Difficulty.RoadWidth)
            : entry.FuelDrainSpd != level.FuelDrainSpeed ? string.Format(c, "calibrated with fuelDrainSpd {0}, it is {1} now", entry.FuelDrainSpd, level.FuelDrainSpeed)
            : null;
    }

    /// <summary>
    /// The first star at which <paramref name="target"/> of the runs whose painted shares are <paramref name="painted"/>
    /// pass: halfway between the last run that should fail and the first that should pass, to the grain, kept within
    /// <paramref name="min"/> and <paramref name="max"/>.
    /// </summary>
    public static float ChooseStar1(IReadOnlyList<float> painted, float target, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(painted);
        ArgumentOutOfRangeException.ThrowIfZero(painted.Count);
        var sorted = painted.Order().ToArray();
        int n = sorted.Length;
        int passes = Math.Clamp((int)Math.Round(target * (double)n, MidpointRounding.AwayFromZero), 0, n);
        double star = passes == n ? sorted[0]
            : passes == 0 ? sorted[n - 1] + LevelDifficulty.Star1Grain
            : (sorted[n - passes - 1] + (double)sorted[n - passes]) / 2;
        return Math.Clamp(LevelDifficulty.Round(star, LevelDifficulty.Star1Grain), min, max);
    }

    /// <summary>The share of <paramref name="painted"/> that reaches <paramref name="star1"/>: the runs that pass.</summary>
    public static float PassShare(IReadOnlyList<float> painted, float star1)
    {
        ArgumentNullException.ThrowIfNull(painted);
        int passes = 0;
        foreach (float p in painted)
        {
            passes += p >= star1 ? 1 : 0;
        }

        return painted.Count == 0 ? 0f : passes / (float)painted.Count;
    }

    /// <summary>The file's calibration; empty when there is no file yet, null with the problem when it cannot be used.</summary>
    public static LevelCalibration? Read(ContentStore content, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(content);
        var calibration = new LevelCalibration();
        problem = null;
        if (!content.Exists(FilePath))
        {
            return calibration;
        }

        if (!content.TryReadText(FilePath, out var text, out _, out var readError))
        {
            problem = readError;
            return null;
        }

        var root = CompactJson.Parse(text, out var parseProblem);
        if (root is null)
        {
            problem = $"{FilePath}: {parseProblem}";
            return null;
        }

        if (root["levels"] is not JsonArray levels)
        {
            problem = $"{FilePath}: levels: expected a list of levels";
            return null;
        }

        for (int i = 0; i < levels.Count; i++)
        {
            string at = string.Create(CultureInfo.InvariantCulture, $"{FilePath}: levels[{i}]");
            if (levels[i] is not JsonObject o)
            {
                problem = $"{at}: expected an object";
                return null;
            }

            if (ReadEntry(o, at, out problem) is not { } entry)
            {
                return null;
            }

            if (calibration._entries.ContainsKey(entry.Level))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{at}.level: level {entry.Level} is listed twice");
                return null;
            }

            calibration._entries[entry.Level] = entry;
        }

        return calibration;
    }

    /// <summary>The file's text.</summary>
    public string Write()
    {
        var levels = new JsonArray();
        foreach (var e in _entries.Values)
        {
            levels.Add(new JsonObject
            {
                ["level"] = CompactJson.Number(e.Level),
                ["percentStar1"] = CompactJson.Number(e.PercentStar1),
                ["passTarget"] = CompactJson.Number(e.PassTarget),
                ["passes"] = CompactJson.Number(e.Passes),
                ["runs"] = CompactJson.Number(e.Runs),
                ["seed"] = CompactJson.Number(e.Seed),
                ["painted"] = CompactJson.Vector(e.Painted),
                ["trackLength"] = CompactJson.Number(e.TrackLength),
                ["roadWidth"] = CompactJson.Number(e.RoadWidth),
                ["fuelDrainSpd"] = CompactJson.Number(e.FuelDrainSpd),
            });
        }

        return CompactJson.Write(new JsonObject { ["levels"] = levels }, Comment);
    }

    private static Entry? ReadEntry(JsonObject o, string at, out string? problem)
    {
        problem = null;
        if (!Int(o, "level", at, LevelDifficulty.FirstLevel, LevelDifficulty.LastLevel, out int level, ref problem) ||
            !Share(o, "percentStar1", at, out float star1, ref problem) ||
            !Share(o, "passTarget", at, out float target, ref problem) ||
            !Share(o, "passes", at, out float passes, ref problem) ||
            !Int(o, "runs", at, 1, int.MaxValue, out int runs, ref problem) ||
            !Int(o, "seed", at, int.MinValue, int.MaxValue, out int seed, ref problem) ||
            !Positive(o, "trackLength", at, out float length, ref problem) ||
            !Positive(o, "roadWidth", at, out float width, ref problem) ||
            !Positive(o, "fuelDrainSpd", at, out float drain, ref problem))
        {
            return null;
        }

        if (o["painted"] is not JsonArray { Count: 3 } list || !list.All(n => n is JsonValue v && v.TryGetValue(out float _)))
        {
            problem = $"{at}.painted: expected three shares (the 5%, 50% and 95% points)";
            return null;
        }

        return new Entry
        {
            Level = level,
            PercentStar1 = star1,
            PassTarget = target,
            Passes = passes,
            Runs = runs,
            Seed = seed,
            Painted = list.Select(n => n!.GetValue<float>()).ToArray(),
            TrackLength = length,
            RoadWidth = width,
            FuelDrainSpd = drain,
        };
    }

    private static bool Share(JsonObject o, string name, string at, out float value, ref string? problem)
    {
        if (o[name] is JsonValue v && v.TryGetValue(out value) && value >= 0f && value <= 1f)
        {
            return true;
        }

        value = 0f;
        problem = $"{at}.{name}: expected a share from 0 to 1";
        return false;
    }

    private static bool Positive(JsonObject o, string name, string at, out float value, ref string? problem)
    {
        if (o[name] is JsonValue v && v.TryGetValue(out value) && float.IsFinite(value) && value > 0f)
        {
            return true;
        }

        value = 0f;
        problem = $"{at}.{name}: expected a number above 0";
        return false;
    }

    private static bool Int(JsonObject o, string name, string at, int min, int max, out int value, ref string? problem)
    {
        if (o[name] is JsonValue v && v.TryGetValue(out value) && value >= min && value <= max)
        {
            return true;
        }

        value = 0;
        problem = min == int.MinValue ? $"{at}.{name}: expected a whole number"
            : max == int.MaxValue ? string.Create(CultureInfo.InvariantCulture, $"{at}.{name}: expected a whole number from {min}")
            : string.Create(CultureInfo.InvariantCulture, $"{at}.{name}: expected a whole number from {min} to {max}");
        return false;
    }
}
