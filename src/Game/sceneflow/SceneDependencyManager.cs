using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Scenes;
using Ferrowin.VariableObjects;

namespace _Project.LevelManagement;

/// <summary>
/// Loads the scenes this scene needs (a shared interface, the managers) whenever it is enabled, each once however
/// many scenes need it, and reports the loads it started into progress variables for a loading bar. Enabled as its
/// own scene comes in, its loads come in at the same end of frame (the engine takes the additive loads of a scene
/// that is waking up at once), so a level's shared ground and light are there in its first drawn frame.
/// </summary>
public class SceneDependencyManager : Component
{
    // The last load any manager of a world started, by scene name: a scene needed by two is loaded once.
    private static readonly ConditionalWeakTable<World, Dictionary<string, SceneOperation>> s_loadingOperations = new();

    [SerializeField] internal string[] _requiredScenes = [];
    [SerializeField] internal FloatVariable?[]? _loadProgress;

    /// <summary>The running and finished loads of every manager in a world, by scene name.</summary>
    internal static Dictionary<string, SceneOperation> LoadingOperations(World world) =>
        s_loadingOperations.GetValue(world, static _ => new Dictionary<string, SceneOperation>(StringComparer.Ordinal));

    protected override void OnEnable()
    {
        var required = _requiredScenes;
        if (required is null)
        {
            return;
        }

        var loading = LoadingOperations(World);
        for (int i = 0; i < required.Length; i++)
        {
            string name = required[i];
            if (World.Scenes.IsSceneLoaded(name) ||
                (loading.TryGetValue(name, out var running) && !running.IsDone))
            {
                continue;
            }

            if (!SceneNames.Require(this, name, $"_requiredScenes[{i}]"))
            {
                continue;
            }

            var load = World.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
            loading[name] = load;
            if (_loadProgress is not null && i < _loadProgress.Length)
            {
                var variable = _loadProgress[i];
                if (variable is null)
                {
                    SettingsCheck.Report(this, $"_loadProgress[{i}] is not set", $"the load of '{name}' shows no progress");
                    continue;
                }

                StartCoroutine(UpdateLoadProgress(load, variable));
            }
        }
    }

    internal static IEnumerator UpdateLoadProgress(SceneOperation asyncOperation, FloatVariable loadProgress)
    {
        float progress = asyncOperation.Progress;
        loadProgress.Value = progress;
        while (progress < 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            progress = asyncOperation.Progress;
            loadProgress.Value = progress;
        }
    }
}
