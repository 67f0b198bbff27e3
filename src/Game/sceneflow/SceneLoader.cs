using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace _Project.LevelManagement;

/// <summary>
/// Loads one named scene for buttons and scene events: optionally preloaded at start and held at 0.9 until
/// activation is allowed, so the press that wants it does not wait for it.
/// </summary>
public class SceneLoader : Component
{
    [SerializeField] internal string _sceneName = string.Empty;
    [SerializeField] internal LoadSceneMode _loadSceneMode = LoadSceneMode.Additive;
    [SerializeField] internal bool _preload;

    internal SceneOperation? _asyncSceneLoad;

    protected override void Start()
    {
        if (_preload)
        {
            Preload();
        }
    }

    public void Preload()
    {
        if (_asyncSceneLoad is { IsDone: false })
        {
            return; // one held-back load is enough; a second would load the scene twice
        }

        if (startLoad())
        {
            _asyncSceneLoad!.AllowSceneActivation = false;
        }
    }

    public void AllowSceneActivation()
    {
        if (_asyncSceneLoad is not null)
        {
            _asyncSceneLoad.AllowSceneActivation = true;
        }
    }

    public void Load()
    {
        if (_asyncSceneLoad is { AllowSceneActivation: false })
        {
            _asyncSceneLoad.AllowSceneActivation = true;
            return;
        }

        if (World.Scenes.IsSceneLoaded(_sceneName))
        {
            return;
        }

        if (_asyncSceneLoad is null || _asyncSceneLoad.IsDone)
        {
            startLoad();
        }
    }

    public void Load(float seconds) => StartCoroutine(loadAfter(seconds));

    private IEnumerator loadAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Load();
    }

    private bool startLoad()
    {
        if (!SceneNames.Require(this, _sceneName, nameof(_sceneName)))
        {
            return false;
        }

        _asyncSceneLoad = World.Scenes.LoadSceneAsync(_sceneName, _loadSceneMode);
        return true;
    }
}
