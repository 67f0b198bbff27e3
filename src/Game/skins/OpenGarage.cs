using Engine.Core;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// The menu's GARAGE button: opens the garage scene, which leads back to the menu. The garage is a scene file
/// outside the build order, since the build's indexes are the level numbers (after the last level, "next" plays
/// the last one again); it is loaded by name from content/scenes/.
/// </summary>
public sealed class OpenGarage : Component
{
    public string garageScene = "Garage";

    public void open()
    {
        var scenes = World.Scenes;
        if (string.IsNullOrEmpty(garageScene))
        {
            SettingsCheck.Report(this, "garageScene is empty", "the garage does not open");
            return;
        }

        if (scenes.GetBuildIndexByName(garageScene) < 0)
        {
            string path = SceneManager.SceneFilePath(garageScene);
            if (!World.Assets.Content.Exists(path))
            {
                SettingsCheck.Report(this, $"garageScene '{garageScene}' has no file {path}", "the garage does not open");
                return;
            }

            var world = World;
            scenes.RegisterScene(garageScene, scene =>
            {
                if (!world.Assets.LoadSceneFile(scene, path, out string error))
                {
                    world.Log.Error($"{path}: {error}");
                }
            });
        }

        scenes.LoadScene(garageScene);
    }
}
