using Desktop.CommandLine;
using Engine.Core;
using Engine.Scenes;

namespace Desktop.Hosting;

/// <summary>Puts a new world into the scene the run starts in: --scene, --level, or the menu (build index 0).</summary>
public static class StartScene
{
    /// <summary>Loads the first scene before the first frame. Returns why it could not, or null.</summary>
    public static string? Load(World world, DesktopOptions options)
    {
        var scenes = world.Scenes;
        var content = world.Assets.Content;
        string? fileProblem = null;
        string name;
        if (options.Scene is { } sceneName)
        {
            name = sceneName;
            if (scenes.GetBuildIndexByName(name) < 0)
            {
                // The build lists the scenes a player reaches; a designer may start in any other scene file too.
                string path = SceneManager.SceneFilePath(name);
                if (!content.Exists(path))
                {
                    return $"no scene '{name}': there is no {path} in {content.Root}";
                }

                scenes.RegisterScene(name, scene =>
                {
                    if (!world.Assets.LoadSceneFile(scene, path, out string error))
                    {
                        fileProblem = $"cannot start in scene '{name}': {error}";
                    }
                });
            }
        }
        else
        {
            // A project that has no menu yet (no build, or an empty one) still runs, in an empty scene.
            if (options.Level is null && !content.Exists(SceneManager.BuildFile))
            {
                world.Log.Warning($"no {SceneManager.BuildFile} in {content.Root}: starting in an empty scene");
                return null;
            }

            if (options.Level is null && scenes.SceneCountInBuildSettings == 0)
            {
                world.Log.Warning($"the build ({SceneManager.BuildFile}) lists no scenes: starting in an empty scene");
                return null;
            }

            int index = options.Level ?? 0;
            string? inBuild = scenes.GetSceneNameByBuildIndex(index);
            if (string.IsNullOrEmpty(inBuild))
            {
                return $"build index {index} is not in the build ({scenes.SceneCountInBuildSettings} scenes in {SceneManager.BuildFile})";
            }

            name = inBuild;
        }

        var load = scenes.LoadSceneAsync(name);
        // Loads happen at the end of a frame; do this one now so that the first frame is already the scene's.
        scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            return $"cannot start in scene '{name}': {load.Error}";
        }

        return fileProblem;
    }
}
