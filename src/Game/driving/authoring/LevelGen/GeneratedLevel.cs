using System.Globalization;

namespace _Project;

/// <summary>
/// Everything the generator works out for one level before it writes a file: the track, its difficulty, the
/// numbers that follow from the track's length and size, and the files the level owns.
/// </summary>
internal sealed class GeneratedLevel
{
    /// <summary>Track length per coverage row: slices as fine as the first level's.</summary>
    public const float RowLength = 0.375f;

    /// <summary>Track length over which the road's surface pattern repeats once.</summary>
    public const float PatternLength = 5f;

    public GeneratedLevel(LevelDesign design, LevelDifficulty difficulty, LevelTrack track, string? name = null)
    {
        Name = name ?? LevelName(design.Level);
        ScenerySeed = design.Level;
        Design = design;
        Difficulty = difficulty;
        Track = track;
        float length = track.Path.Length;
        Rows = Math.Max(64, (int)Math.Round(length / RowLength / 32f, MidpointRounding.AwayFromZero) * 32);
        Tiling = MathF.Max(1f, MathF.Round(length / PatternLength));
        FuelDrainSpeed = ThreeFigures(1.0 / (difficulty.FuelLaps * (double)length));
        LineScale = LevelPictures.LineScaleFor(track.Path, difficulty.RoadWidth);
    }

    public LevelDesign Design { get; }

    public LevelDifficulty Difficulty { get; }

    public LevelTrack Track { get; }

    /// <summary>Rows of the coverage textures.</summary>
    public int Rows { get; }

    /// <summary>How often the road's surface pattern repeats along the track.</summary>
    public float Tiling { get; }

    /// <summary>Fuel used per unit driven: a full tank lasts the level's fuel laps.</summary>
    public float FuelDrainSpeed { get; }

    /// <summary>Results screen: canvas units per track unit of the path drawing.</summary>
    public float LineScale { get; }

    /// <summary>The props along the road (none when the template has none).</summary>
    public IReadOnlyList<LevelScenery.Placement> Scenery { get; set; } = [];

    /// <summary>"Level3" for a level of the build, "Endless4" for one of the endless pool.</summary>
    public string Name { get; }

    /// <summary>The HUD's label: the level's number, or the pool's own word.</summary>
    public string Label { get; init; } = string.Empty;

    /// <summary>
    /// What the scene seeds the props' turns with: the level's number, or for a pool level, which remixes a
    /// numbered design, a number of its own past the build's, so no two scenes look alike.
    /// </summary>
    public int ScenerySeed { get; init; }

    public string SceneName => Name;

    public string ScenePath => $"scenes/{Name}.scene.json";

    public string MeshPath => $"meshes/{Name}_road.asset.json";

    public string SettingsPath => $"levels/settings/{Name}Road.asset.json";

    public string MaterialPath => $"levels/materials/{Name}Road.asset.json";

    public string TrackTexturePath => $"levels/textures/{Name}Track.asset.json";

    public string TrackTimeTexturePath => $"levels/textures/{Name}TrackTime.asset.json";

    /// <summary>"Level3": the scene name the build expects at build index 3, as for the hand-built levels.</summary>
    public static string LevelName(int level) => string.Create(CultureInfo.InvariantCulture, $"Level{level}");

    public static string PreviewPng(int level) => $"levels/pictures/{LevelName(level)}Preview.png";

    public static string PreviewSprite(int level) => $"levels/pictures/{LevelName(level)}Preview.asset.json";

    public static string FinalPng(int level) => $"levels/pictures/{LevelName(level)}Final.png";

    public static string FinalSprite(int level) => $"levels/pictures/{LevelName(level)}Final.asset.json";

    private static float ThreeFigures(double value)
    {
        int digits = 2 - (int)Math.Floor(Math.Log10(value));
        return (float)Math.Round(value, Math.Clamp(digits, 0, 15), MidpointRounding.AwayFromZero);
    }
}
