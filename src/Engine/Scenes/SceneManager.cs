using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The loaded scenes, the active one, and the persistent scene that holds objects kept across loads.
/// </summary>
public sealed partial class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", -1, string.Empty) { IsLoaded = true };
    }

    /// <summary>Holds the objects marked to survive scene loads; always loaded, never active, never in the build.</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    public int LoadedSceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>The loaded scenes in load order (the persistent scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded && _loaded.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    /// <summary>Makes an empty, loaded scene (for worlds built in code and for tests).</summary>
    public Scene CreateScene(string name, int buildIndex = -1, string path = "")
    {
        var scene = new Scene(name, buildIndex, path) { IsLoaded = true };
        _loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>
    /// Starts a scene that the loader is still filling: its objects stay asleep until <see cref="ActivateNewScene"/>.
    /// </summary>
    internal Scene BeginScene(string name, int buildIndex, string path) => new(name, buildIndex, path);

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
        foreach (var root in roots)
        {
            _world.RefreshHierarchyActive(root.GameObject);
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

    /// <summary>The end-of-frame slot: requested loads and unloads happen here.</summary>
    internal void ProcessEndOfFrame()
    {
        ProcessRequests();
    }

    partial void ProcessRequestsCore();

    private void ProcessRequests() => ProcessRequestsCore();
}
