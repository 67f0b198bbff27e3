using System.Text.Json;
using Engine.Core;
using Engine.Data;

namespace Engine.Scenes;

/// <summary>
/// The scenes: the build order (content/build.json), the loaded scenes and the active one, the persistent scene
/// that holds objects kept across loads, and loads and unloads, which all happen at the end of a frame.
/// A scene is found by name among the scenes registered in code (tests) and then the build's scene files.
/// </summary>
public sealed class SceneManager
{
    public const string BuildFile = "build.json";
    public const string ScenesFolder = "scenes";

    // How many times one end of frame follows the dependencies of the scenes it brought in (a dependency's own
    // dependencies are the second round); what is asked for beyond that waits a frame like any other load.
    private const int DependencyRounds = 4;

    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _operations = new();
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private List<string>? _buildOrder;
    private bool _buildOrderSetInCode;

    // Above zero while a loaded scene's objects wake: the additive loads they ask for are its dependencies.
    private int _waking;

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1, string.Empty) { IsLoaded = true };
    }

    /// <summary>Holds the objects marked to survive scene loads; always loaded, never active, never in the build.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene the last single load made (or the one set); new objects go there.</summary>
    public Scene? ActiveScene { get; private set; }

    public int LoadedSceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>The loaded scenes in load order (the persistent scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene's objects came alive.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public bool SetActiveScene(Scene scene)
    {
        if (scene is null || !scene.IsLoaded || !_loaded.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Makes an empty, loaded scene (for worlds built in code and for tests).</summary>
    public Scene CreateScene(string name, int buildIndex = -1, string path = "")
    {
        var scene = new Scene(_world, name, buildIndex, path) { IsLoaded = true };
        _loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    // ----- the build -----

    /// <summary>Scene names by build index: 0 the menu, n level n.</summary>
    public IReadOnlyList<string> BuildOrder => _buildOrder ??= ReadBuildOrder();

    public int SceneCountInBuildSettings => BuildOrder.Count;

    /// <summary>Replaces the build order read from content/build.json (tests, tools).</summary>
    public void SetBuildOrder(IEnumerable<string> sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        _buildOrder = sceneNames.ToList();
        _buildOrderSetInCode = true;
    }

    /// <summary>
    /// Registers a scene built by code under a name: loading it calls <paramref name="build"/> with the new scene,
    /// which fills it (<see cref="Scene.CreateObject"/>). Takes the place of a file of that name.
    /// </summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _codeScenes[name] = build;
    }

    /// <summary>The build index of a scene name, or -1 when it is not in the build.</summary>
    public int GetBuildIndexByName(string name)
    {
        var order = BuildOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The scene name at a build index, or null outside the build.</summary>
    public string? GetSceneNameByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildOrder.Count ? BuildOrder[buildIndex] : null;

    internal void ForgetBuildOrder()
    {
        if (!_buildOrderSetInCode)
        {
            _buildOrder = null;
        }
    }

    private List<string> ReadBuildOrder()
    {
        var result = new List<string>();
        var content = _world.Assets.Content;
        if (!content.RootExists)
        {
            return result; // a world without content (engine tests); scenes come from code
        }

        if (!content.TryReadText(BuildFile, out var text, out _, out var error))
        {
            _world.Log.Error($"{BuildFile}: {error}; the build has no scenes");
            return result;
        }

        using var doc = JsonText.Parse(text, BuildFile, _world.Log);
        if (doc is null)
        {
            return result;
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            _world.Log.Error($"{BuildFile}: $.scenes: expected an array of scene names");
            return result;
        }

        int i = 0;
        foreach (var e in scenes.EnumerateArray())
        {
            string path = $"$.scenes[{i++}]";
            if (e.ValueKind != JsonValueKind.String)
            {
                _world.Log.Error($"{BuildFile}: {path}: expected a scene name, found {JsonText.Describe(e)}");
                result.Add(string.Empty); // keeps the later build indices where the file puts them
                continue;
            }

            var name = e.GetString()!;
            if (!ContentStore.TryNormalize(SceneFilePath(name), out _, out var pathError))
            {
                _world.Log.Error($"{BuildFile}: {path}: scene name '{name}' is refused: {pathError}");
                result.Add(string.Empty);
                continue;
            }

            if (result.Contains(name))
            {
                _world.Log.Error($"{BuildFile}: {path}: scene '{name}' is listed twice; the first place counts");
            }

            result.Add(name);
        }

        return result;
    }

    public static string SceneFilePath(string sceneName) => $"{ScenesFolder}/{sceneName}{AssetDatabase.SceneExtension}";

    // ----- look-up -----

    /// <summary>The first loaded scene of that name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The first loaded scene with that build index, or null.</summary>
    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in _loaded)
        {
            if (s.BuildIndex == buildIndex)
            {
                return s;
            }
        }

        return null;
    }

    public bool IsSceneLoaded(string name) => GetSceneByName(name) is not null;

    /// <summary>
    /// Whether a load of this name could start: a scene registered in code or one in the build. Lets a component
    /// report a wrong name in its own words before asking for the load.
    /// </summary>
    public bool HasScene(string? name) => !string.IsNullOrEmpty(name) && CanLoad(name, out _);

    // ----- loading -----

    /// <summary>Replaces every loaded scene by the scene at this build index, at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex, LoadSceneMode.Single);

    /// <summary>Replaces every loaded scene by the named scene, at the end of this frame.</summary>
    public void LoadScene(string name) => LoadSceneAsync(name, LoadSceneMode.Single);

    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = GetSceneNameByBuildIndex(buildIndex);
        if (string.IsNullOrEmpty(name))
        {
            var op = new SceneOperation($"#{buildIndex}", isUnload: false, mode);
            FailNow(op, $"build index {buildIndex} is not in the build (it has {SceneCountInBuildSettings} scenes)");
            return op;
        }

        return LoadSceneAsync(name, mode);
    }

    /// <summary>
    /// Starts loading a scene in the background. It is built at the end of this frame (progress 0.9) and comes
    /// alive at the end of the first frame in which its activation is allowed. An unknown name gives an operation
    /// that is done and failed (with an error line), never an exception.
    /// </summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name ?? string.Empty, isUnload: false, mode)
        {
            ForArrivingScene = _waking > 0 && mode == LoadSceneMode.Additive,
        };
        if (!CanLoad(op.SceneName, out var error))
        {
            FailNow(op, error);
            return op;
        }

        _operations.Add(op);
        return op;
    }

    /// <summary>Starts unloading the first loaded scene of that name at the end of this frame.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            var op = new SceneOperation(name ?? string.Empty, isUnload: true, LoadSceneMode.Additive);
            FailNow(op, $"scene '{name}' is not loaded");
            return op;
        }

        return UnloadSceneAsync(scene);
    }

    /// <summary>Starts unloading a loaded scene at the end of this frame (held at 0.9 while activation is off).</summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(scene.Name, isUnload: true, LoadSceneMode.Additive) { Scene = scene };
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            FailNow(op, $"scene '{scene.Name}' is not loaded");
            return op;
        }

        if (_loaded.Count == 1 && !HasPendingLoad())
        {
            // A world with no scene would put new objects among the persistent ones.
            FailNow(op, $"scene '{scene.Name}' is the last loaded scene and no other scene is being loaded");
            return op;
        }

        _operations.Add(op);
        return op;
    }

    private bool HasPendingLoad()
    {
        foreach (var op in _operations)
        {
            if (!op.IsUnload && !op.IsDone)
            {
                return true;
            }
        }

        return false;
    }

    private bool CanLoad(string name, out string error)
    {
        error = string.Empty;
        if (_codeScenes.ContainsKey(name))
        {
            return true;
        }

        if (!ContentStore.TryNormalize(SceneFilePath(name), out _, out var pathError))
        {
            error = $"scene name '{name}' is refused: {pathError}";
            return false;
        }

        if (GetBuildIndexByName(name) < 0)
        {
            error = $"scene '{name}' is not in the build ({BuildFile} under content/)";
            return false;
        }

        return true;
    }

    private void FailNow(SceneOperation op, string error)
    {
        _world.Log.Error($"Scene {(op.IsUnload ? "unload" : "load")} failed: {error}");
        Notify(op.Fail(error), op);
    }

    // ----- the end of the frame -----

    /// <summary>
    /// Starts a scene that the loader is still filling: its objects stay asleep until <see cref="ActivateNewScene"/>.
    /// </summary>
    internal Scene BeginScene(string name, int buildIndex, string path) => new(_world, name, buildIndex, path);

    /// <summary>Adds a filled scene to the loaded ones and wakes its objects in file order.</summary>
    internal void ActivateNewScene(Scene scene, bool makeActive)
    {
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (makeActive || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        // Snapshot: Awake may create further roots, which wake on their own.
        var roots = scene.RootList.ToArray();
        _waking++;
        try
        {
            foreach (var root in roots)
            {
                _world.RefreshHierarchyActive(root.GameObject);
            }
        }
        finally
        {
            _waking--;
        }
    }

    /// <summary>Destroys a loaded scene's objects at once (used when a load replaces it or it is unloaded).</summary>
    internal void RemoveScene(Scene scene)
    {
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
        {
            _world.DestroyNow(root.GameObject);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        }
    }

    /// <summary>
    /// The end-of-frame slot: requested loads and unloads advance here, in the order they were asked for. The frame
    /// calls it; a tool that loads a scene outside any frame (a report, an editor) calls it once to apply the load.
    /// </summary>
    public void ProcessEndOfFrame()
    {
        // Operations asked for while these run (from Awake, OnDestroy, a completion handler) wait a frame, except
        // the additive loads a scene asks for as it comes alive: a level's shared ground and light come in with it.
        int count = _operations.Count;
        for (int i = 0; i < count; i++)
        {
            var op = _operations[i];
            if (op.IsUnload)
            {
                AdvanceUnload(op);
            }
            else
            {
                AdvanceLoad(op);
            }
        }

        int from = count;
        for (int round = 0; round < DependencyRounds && from < _operations.Count; round++)
        {
            int to = _operations.Count;
            for (int i = from; i < to; i++)
            {
                var op = _operations[i];
                if (op.ForArrivingScene)
                {
                    AdvanceLoad(op);
                }
            }

            from = to;
        }

        _operations.RemoveAll(static op => op.IsDone);
    }

    private void AdvanceLoad(SceneOperation op)
    {
        if (op.IsDone)
        {
            return;
        }

        if (op.Scene is null)
        {
            if (!Build(op))
            {
                return;
            }

            op.MarkReady();
        }

        if (op.AllowSceneActivation)
        {
            Activate(op);
        }
    }

    // Apart from AdvanceLoad, whose every call (a held-back load waits through many frames) would otherwise make the
    // handler's closure.
    private void Activate(SceneOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                RemoveScene(old);
                RaiseUnloaded(old);
            }

            DropHeldLoads(op);
        }

        ActivateNewScene(scene, makeActive: op.Mode == LoadSceneMode.Single);
        Notify(op.Finish(), op);
        if (SceneLoaded is not null)
        {
            Guard(() => SceneLoaded?.Invoke(scene, op.Mode), $"a handler of SceneLoaded for '{scene.Name}'");
        }
    }

    /// <summary>
    /// A single load replaces every scene, those still held back at 0.9 too (a preloaded next level that the player
    /// did not go on to): their built objects go and their operations end as failed, or they would wait forever.
    /// </summary>
    private void DropHeldLoads(SceneOperation replacing)
    {
        int count = _operations.Count;
        for (int i = 0; i < count; i++)
        {
            var held = _operations[i];
            if (held == replacing || held.IsUnload || held.IsDone || held.Scene is null)
            {
                continue;
            }

            foreach (var root in held.Scene.RootList.ToArray())
            {
                _world.DestroyNow(root.GameObject);
            }

            Notify(held.Fail($"replaced by the single load of '{replacing.SceneName}' before it was allowed to activate"), held);
        }
    }

    /// <summary>How many scenes have been built so far (a load's heavy part); a benchmark tells loading frames by it.</summary>
    internal int BuiltScenes { get; private set; }

    private bool Build(SceneOperation op)
    {
        BuiltScenes++;
        string name = op.SceneName;
        int buildIndex = GetBuildIndexByName(name);
        if (_codeScenes.TryGetValue(name, out var build))
        {
            var scene = BeginScene(name, buildIndex, string.Empty);
            op.Scene = scene;
            Guard(() => build(scene), $"building scene '{name}'");
            return true;
        }

        var path = SceneFilePath(name);
        var fileScene = BeginScene(name, buildIndex, path);
        if (!_world.Assets.LoadSceneFile(fileScene, path, out var error))
        {
            // Nothing of a file that cannot be read is kept.
            foreach (var root in fileScene.RootList.ToArray())
            {
                _world.DestroyNow(root.GameObject);
            }

            FailNow(op, $"scene '{name}': {error}");
            return false;
        }

        op.Scene = fileScene;
        return true;
    }

    private void AdvanceUnload(SceneOperation op)
    {
        if (op.IsDone)
        {
            return;
        }

        var scene = op.Scene!;
        if (!scene.IsLoaded)
        {
            Notify(op.Finish(), op); // a single load has already replaced it
            return;
        }

        op.MarkReady();
        if (!op.AllowSceneActivation)
        {
            return;
        }

        RemoveScene(scene);
        Notify(op.Finish(), op);
        RaiseUnloaded(scene);
    }

    private void RaiseUnloaded(Scene scene)
    {
        if (SceneUnloaded is not null)
        {
            Guard(() => SceneUnloaded?.Invoke(scene), $"a handler of SceneUnloaded for '{scene.Name}'");
        }
    }

    private void Notify(Action<SceneOperation>? handlers, SceneOperation op)
    {
        if (handlers is not null)
        {
            Guard(() => handlers(op), $"a completion handler of {op}");
        }
    }

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!_world.Options.RethrowExceptions)
        {
            _world.Log.Error($"{what} failed: {e}");
        }
    }
}
