using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace _Project.LevelManagement;

/// <summary>Unloads the scene it lives in, for a close button or a scene event; repeated presses do not pile up.</summary>
public class SceneUnloader : Component
{
    private SceneOperation? _unloadOperation;

    public void UnloadScene()
    {
        if (_unloadOperation is null || _unloadOperation.IsDone)
        {
            StartCoroutine(unload());
        }
    }

    private IEnumerator unload()
    {
        _unloadOperation = World.Scenes.UnloadSceneAsync(GameObject.Scene);
        yield return _unloadOperation;
    }
}
