using Engine.Data;
using Engine.Scenes;

namespace _Project;

/// <summary>How the authoring commands and the track editor name a scene on the command line, and list the known ones.</summary>
internal static class SceneNames
{
    /// <summary>
    /// "Level1", "scenes/Level1.scene.json" and "content/scenes/Level1.scene.json" all name Level1; a scene in a
    /// folder under scenes/ keeps that folder ("scenes/wip/Loop.scene.json" is "wip/Loop").
    /// </summary>
    public static string FromArgument(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        var name = argument.Replace('\\', '/').Trim();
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

    /// <summary>The names of the scene files in the content folder's scenes/, in ordinal order (for "scenes there: ...").</summary>
    public static List<string> InFolder(ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var names = new List<string>();
        var folder = Path.Combine(content.Root, SceneManager.ScenesFolder);
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.GetFiles(folder, "*" + AssetDatabase.SceneExtension))
            {
                names.Add(Path.GetFileName(f)[..^AssetDatabase.SceneExtension.Length]);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
