using Engine.Core;
using Engine.Scenes;

namespace _Project.Dialogue;

/// <summary>
/// Opens a screen by scene name, replacing the loaded scenes, as a button asks. A scene in the build loads as it
/// is; any other scene file under content/scenes is registered by name first, so screens such as the messages
/// need no place in the build order (whose indexes are the level numbers and whose length the results screen's
/// next-level button counts).
/// </summary>
public sealed class ScreenLoader : Component
{
    public string sceneName = string.Empty;

    public void load()
    {
        var scenes = World.Scenes;
        if (string.IsNullOrEmpty(sceneName))
        {
            SettingsCheck.Report(this, "sceneName is empty", "the button opens nothing");
            return;
        }

        if (scenes.GetBuildIndexByName(sceneName) < 0)
        {
            string path = SceneManager.SceneFilePath(sceneName);
            if (!World.Assets.Content.Exists(path))
            {
                SettingsCheck.Report(this, $"sceneName '{sceneName}' names no scene ({path} is not under content/)", "the button opens nothing");
                return;
            }

            var world = World;
            scenes.RegisterScene(sceneName, scene =>
            {
                if (!world.Assets.LoadSceneFile(scene, path, out string error))
                {
                    world.Log.Error($"{path}: {error}");
                }
            });
        }

        scenes.LoadScene(sceneName);
    }
}
