using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Core.Events;
using Engine.Scenes;
using Ferrowin.VariableObjects;
using _Common.Utility;

namespace _Project.LevelManagement;

/// <summary>
/// Keeps the loaded level scene in step with a level number: a change loads that level's scene additively behind
/// the activation gate and then unloads the scene this loader lives in, taking the loader with it. Levels past the
/// authored list are drawn from a random pool, the same way every time for the same number.
/// </summary>
public class LevelLoader : ReferenceBehaviour<int, IntVariable, IntReference>
{
    private const int MaxDraws = 100;

    // One hand-over at a time for all loaders of a world: the loader that arrives with the new scene is enabled
    // while the old one is still leaving and must not start a second hand-over.
    private static readonly ConditionalWeakTable<World, HandOver> s_handOvers = new();

    [SerializeField] internal BoolVariable? _levelLoadedSinceGameLaunch;
    [SerializeField] internal BoolReference _allowSceneActivation = new();
    [SerializeField] internal FloatVariable? _progress;
    [SerializeField] internal string[] _levelScenes = [];
    [SerializeField] internal string[] _randomLevelScenes = [];

    /// <summary>
    /// Raised when a level change brings no level in: the level has no scene or its load failed (the log says
    /// why), or its scene is already loaded beside this one. A scene that exists only to hand over (the endless
    /// entry) closes itself on it; a level whose own scene is the level is not told.
    /// </summary>
    [SerializeField] internal BindableEvent? _onNothingToLoad;

    private Coroutine? _waitForSceneActivationRoutine;

    /// <summary>The latest level scene load of any loader in this world.</summary>
    public SceneOperation? LoadSceneOperation => s_handOvers.GetOrCreateValue(World).Load;

    /// <summary>The latest unload of a left level scene by any loader in this world.</summary>
    public SceneOperation? UnloadSceneOperation => s_handOvers.GetOrCreateValue(World).Unload;

    /// <summary>A level hand-over of some loader of this world is under way (its load or its unload not done).</summary>
    internal static bool HandOverRunning(World world) =>
        s_handOvers.TryGetValue(world, out var handOver) &&
        (handOver.Load is { IsDone: false } || handOver.Unload is { IsDone: false });

    private BoolReference Gate => _allowSceneActivation ??= new BoolReference();

    protected override void Awake() => markLevelLoaded();

    protected override void OnValueChanged(int oldValue, int newValue)
    {
        var handOver = s_handOvers.GetOrCreateValue(World);
        if (handOver.Load is { IsDone: false } || handOver.Unload is { IsDone: false } ||
            _waitForSceneActivationRoutine is { IsDone: false })
        {
            return; // dropped, not queued: the level that arrives decides what happens next
        }

        string ownScene = GameObject.Scene.Name;
        int authored = _levelScenes?.Length ?? 0;
        string? chosen;
        if (newValue < 1)
        {
            SettingsCheck.Report(this, $"level {newValue} has no scene (levels start at 1)", "nothing is loaded");
            _onNothingToLoad?.Invoke();
            return;
        }

        if (newValue <= authored)
        {
            chosen = _levelScenes![newValue - 1];
        }
        else
        {
            var pool = _randomLevelScenes;
            if (pool is null || pool.Length == 0)
            {
                SettingsCheck.Report(this, $"_randomLevelScenes is empty; level {newValue} is past the " +
                    $"{authored} authored levels", "nothing is loaded");
                _onNothingToLoad?.Invoke();
                return;
            }

            if (pool.Length == 1)
            {
                // The single random scene is loaded even when it is the one being left: it is the next level.
                startLoad(pool[0]);
                return;
            }

            // Its own generator, so picking a level does not shift what everything else draws from the shared one.
            var random = new GameRandom(newValue);
            chosen = ownScene;
            int draws = 0;
            while (chosen == ownScene && draws < MaxDraws)
            {
                RandomFromCollection.GetRandomElement(pool, random, out chosen);
                draws++;
            }

            if (chosen == ownScene)
            {
                Log.Error("Only one random level scene available. Make sure there are at least two.");
            }
        }

        if (chosen is not null && World.Scenes.IsSceneLoaded(chosen))
        {
            if (chosen != ownScene)
            {
                _onNothingToLoad?.Invoke();
            }

            return;
        }

        startLoad(chosen);
    }

    private void startLoad(string? sceneName)
    {
        if (!SceneNames.Require(this, sceneName, "_levelScenes/_randomLevelScenes"))
        {
            _onNothingToLoad?.Invoke();
            return;
        }

        _waitForSceneActivationRoutine = StartCoroutine(loadLevel(sceneName!));
    }

    private IEnumerator loadLevel(string sceneName)
    {
        while (!Gate.Value)
        {
            yield return null;
        }

        _waitForSceneActivationRoutine = null;
        var handOver = s_handOvers.GetOrCreateValue(World);
        var load = World.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        handOver.Load = load;
        if (_progress is not null)
        {
            // From empty: a bar showing this load must not start full from the last one. Whoever shows the load
            // may close the gate on hearing it, before the permission below is read.
            _progress.Value = load.Progress;
        }

        load.AllowSceneActivation = Gate.Value;
        // The unload is asked for the moment the level is in, so no frame passes in which neither shared operation
        // runs and a loader would take a level change in the middle of the hand-over.
        load.Completed += leaveOwnScene;

        while (!load.IsDone)
        {
            yield return null;
            if (_progress is not null)
            {
                _progress.Value = load.Progress;
            }

            load.AllowSceneActivation = Gate.Value;
        }

        if (s_handOvers.GetOrCreateValue(World).Unload is { } unload)
        {
            yield return unload;
        }
    }

    private void leaveOwnScene(SceneOperation load)
    {
        if (load.Failed)
        {
            // The engine said why; the level being left stays, or the player would have nothing.
            _onNothingToLoad?.Invoke();
            return;
        }

        markLevelLoaded();
        if (_progress is not null)
        {
            _progress.Value = load.Progress; // the routine stops with this scene and would not write the last value
        }

        var own = GameObject.Scene;
        s_handOvers.GetOrCreateValue(World).Unload = World.Scenes.UnloadSceneAsync(own);

        // The unload lands at the end of the next frame; until then the level being left must not be found (by the
        // new level's HUD looking for its car) nor run, so it sleeps from now on.
        for (int i = own.Roots.Count - 1; i >= 0; i--)
        {
            own.Roots[i].GameObject.SetActive(false);
        }
    }

    private void markLevelLoaded()
    {
        if (_levelLoadedSinceGameLaunch is not null)
        {
            _levelLoadedSinceGameLaunch.Value = true;
        }
    }

    private sealed class HandOver
    {
        public SceneOperation? Load;
        public SceneOperation? Unload;
    }
}
