using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace _Project.LevelManagement;

/// <summary>Background loads and unloads for code that wires scenes together, and a swap that lands in one frame.</summary>
public static class SceneUtility
{
    public static SceneOperation LoadScene(World world, string sceneName) =>
        world.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);

    public static SceneOperation UnloadScene(World world, string sceneName) =>
        world.Scenes.UnloadSceneAsync(sceneName);

    /// <summary>
    /// Replaces one scene by another with no frame in which both or neither are there: both are held at 0.9,
    /// <paramref name="callback"/> runs once when both are ready, then both finish at the end of that frame.
    /// Run it with <see cref="Component.StartCoroutine"/>.
    /// </summary>
    public static IEnumerator SwapScenes(World world, string toUnload, string toLoad, Action? callback)
    {
        // Both finish at one end of frame, in the order they were asked for. The unload goes first, so the scene
        // that arrives wakes without the one it replaces (a loader in it finds that scene gone and may load it
        // again); but the engine refuses to unload the last loaded scene unless a load is pending, so swapping the
        // only scene asks for the load first.
        bool onlyScene = world.Scenes.LoadedSceneCount == 1 && world.Scenes.IsSceneLoaded(toUnload);
        SceneOperation? load = null;
        if (onlyScene)
        {
            load = world.Scenes.LoadSceneAsync(toLoad, LoadSceneMode.Additive);
            load.AllowSceneActivation = false;
        }

        var unload = world.Scenes.UnloadSceneAsync(toUnload);
        unload.AllowSceneActivation = false;
        if (load is null)
        {
            load = world.Scenes.LoadSceneAsync(toLoad, LoadSceneMode.Additive);
            load.AllowSceneActivation = false;
        }

        while (unload.Progress < SceneOperation.ReadyProgress || load.Progress < SceneOperation.ReadyProgress)
        {
            yield return null;
        }

        callback?.Invoke();
        unload.AllowSceneActivation = true;
        load.AllowSceneActivation = true;
    }
}
