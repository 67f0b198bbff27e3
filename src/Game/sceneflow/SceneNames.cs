using Engine.Core;
using Engine.Scenes;

namespace _Project.LevelManagement;

/// <summary>
/// The check the scene-flow components make before asking for a load, so a mistyped name in a scene's data is one
/// line naming the component and the name instead of a load that fails somewhere later. A scene file under
/// content/scenes that is not in the build (a screen such as the messages or the garage) is registered by name
/// here: screens need no place in the build order, whose indexes are the level numbers and whose length the
/// results screen's next-level button counts.
/// </summary>
internal static class SceneNames
{
    public static bool Require(Component component, string? sceneName, string field)
    {
        var world = component.World;
        if (world.Scenes.HasScene(sceneName))
        {
            return true;
        }

        string path = string.IsNullOrEmpty(sceneName) ? string.Empty : SceneManager.SceneFilePath(sceneName);
        if (path.Length > 0 && world.Assets.Content.Exists(path))
        {
            world.Scenes.RegisterScene(sceneName!, scene =>
            {
                if (!world.Assets.LoadSceneFile(scene, path, out string error))
                {
                    world.Log.Error($"{path}: {error}");
                }
            });
            return true;
        }

        SettingsCheck.Report(component, $"{field}: scene '{sceneName}' is not in the build and there is no {path} under content/", "nothing is loaded");
        return false;
    }
}
