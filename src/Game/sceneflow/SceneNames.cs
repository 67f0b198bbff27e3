using Engine.Core;

namespace _Project.LevelManagement;

/// <summary>
/// The check the scene-flow components make before asking for a load, so a mistyped name in a scene's data is one
/// line naming the component and the name instead of a load that fails somewhere later.
/// </summary>
internal static class SceneNames
{
    public static bool Require(Component component, string? sceneName, string field)
    {
        if (component.World.Scenes.HasScene(sceneName))
        {
            return true;
        }

        SettingsCheck.Report(component, $"{field}: scene '{sceneName}' is not in the build", "nothing is loaded");
        return false;
    }
}
