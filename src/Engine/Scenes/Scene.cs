using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// A loaded (or loading) scene: its name, its place in the build order and its root objects in file order.
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> RootList = new();

    internal Scene(World world, string name, int buildIndex, string path)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the build order, or -1 for a scene outside the build (and the persistent scene).</summary>
    public int BuildIndex { get; }

    /// <summary>The scene file's path under content/ ("" for scenes built in code).</summary>
    public string Path { get; }

    /// <summary>True from the scene's activation until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => RootList.Count;

    public IReadOnlyList<Transform> Roots => RootList;

    public void GetRootGameObjects(List<GameObject> results)
    {
        foreach (var t in RootList)
        {
            results.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Makes an object in this scene (a root unless a parent is given). In a scene that is still being built
    /// (a code-built scene's builder) the object sleeps until the scene activates.
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent = null) =>
        World.CreateObject(name, parent, deferLifecycle: false, parent is null ? this : null);

    internal int IndexOfRoot(Transform t) => RootList.IndexOf(t);

    public override string ToString() => $"Scene '{Name}' (build index {BuildIndex})";
}
