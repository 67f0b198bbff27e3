using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine.Data;
using _Project.Json;

namespace _Project;

public static partial class LevelGenerator
{
    /// <summary>
    /// The level's own copies of the template's assets (its coverage textures, road material and road settings, each
    /// pointed at this level's files) and its baked road: the same for a level of the build and a level of the pool.
    /// Gives the map from the template's paths to the level's, which the scene is rewritten with; false after an
    /// error, which has been written.
    /// </summary>
    private static bool WriteOwnAssets(
        GeneratedLevel level, LevelTemplate template, string finalSprite, string source, ContentStore content,
        GeneratedFiles files, TextWriter error,
        [NotNullWhen(true)] out Dictionary<string, string>? ownPaths, [NotNullWhen(true)] out string? mesh)
    {
        ownPaths = new Dictionary<string, string>
        {
            [template.SettingsPath] = level.SettingsPath,
            [template.MaterialPath] = level.MaterialPath,
            [template.TrackTexturePath] = level.TrackTexturePath,
            [template.TrackTimeTexturePath] = level.TrackTimeTexturePath,
        };
        if (template.MeshPath.Length > 0)
        {
            ownPaths[template.MeshPath] = level.MeshPath;
        }

        if (template.PicturePath.Length > 0)
        {
            ownPaths[template.PicturePath] = finalSprite;
        }

        string name = level.Name;
        var d = level.Difficulty;

        // Copies of the template level's own assets, pointed at this level's files.
        if (!CopyAsset(content, template.TrackTexturePath, level.TrackTexturePath, ownPaths, files, error,
                $"{name}: coverage of the road, one row per {GeneratedLevel.RowLength} units of track.\n{source}",
                f => f["_height"] = CompactJson.Number(level.Rows)) ||
            !CopyAsset(content, template.TrackTimeTexturePath, level.TrackTimeTexturePath, ownPaths, files, error,
                $"{name}: paint age of the road, the same size as its coverage.\n{source}",
                f => f["_height"] = CompactJson.Number(level.Rows)) ||
            !CopyAsset(content, template.MaterialPath, level.MaterialPath, ownPaths, files, error,
                $"{name}: the coverage road, sampling this level's two coverage textures; the pattern repeats every {GeneratedLevel.PatternLength} units.\n{source}",
                f => f["_mainTextureScale"] = CompactJson.Vector(1f, level.Tiling)) ||
            !CopyAsset(content, template.SettingsPath, level.SettingsPath, ownPaths, files, error,
                string.Create(CultureInfo.InvariantCulture, $"{name}: the road's shape for the road baker, {2f * d.RoadWidth} units wide.\n{source}"),
                f =>
                {
                    f["roadWidth"] = CompactJson.Number(d.RoadWidth);
                    f["textureTiling"] = CompactJson.Number(level.Tiling);
                }))
        {
            mesh = null;
            return false;
        }

        mesh = BakeRoad(level, template, content, error);
        return mesh is not null;
    }
}
