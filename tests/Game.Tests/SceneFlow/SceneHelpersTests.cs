/*
 * Checks the smaller scene helpers: SceneLoader with its preload and delay,
 * SceneUtility.SwapScenes, and SceneDependencyManager. The constructor registers five empty
 * scenes, and tests that need content register more. A test then starts an operation, steps a
 * chosen number of frames and compares the loaded names in order, so the frame counts are part of
 * what is checked.
 */
using _Project.LevelManagement;
using Ferrowin.VariableObjects;

namespace Game.Tests.SceneFlow;

public sealed class SceneHelpersTests
{
    private readonly SceneFlowFixture _f = new();

    public SceneHelpersTests()
    {
        foreach (var name in new[] { "Menu", "Level", "Shared", "Extra", "Keep" })
        {
            _f.Scene(name);
        }
    }

    /// <summary>
    /// Opens Menu first, because Open leaves that scene as the only one loaded; the loader is then
    /// added to a settled world.
    /// </summary>
    private SceneLoader Loader(string sceneName)
    {
        _f.Open("Menu");
        var loader = _f.World.CreateObject("Loader").AddComponent<SceneLoader>();
        loader._sceneName = sceneName;
        return loader;
    }

    [Fact]
    public void Load_after_preload_only_releases_the_held_load_and_a_later_load_does_nothing()
    {
        var loader = Loader("Level");
        loader.Preload();
        // Three frames would be enough to bring Level in, yet it stays out: a preload is held
        // until Load releases it.
        _f.Frames(3);
        Assert.Equal(["Menu"], _f.Loaded());

        loader.Load();
        _f.Frames(1);
        loader.Load();
        _f.Frames(2);

        Assert.Equal(["Menu", "Level"], _f.Loaded());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_delayed_load_waits_its_game_time()
    {
        var loader = Loader("Level");
        loader.Load(2f);
        // 19 frames of 0.1 s make 1.9 s, just short of the 2 s delay. The two frames further down
        // bring it to 2.1 s, which leaves room for the load itself.
        _f.Frames(19, 0.1f);
        Assert.Equal(["Menu"], _f.Loaded());

        _f.Frames(2, 0.1f);
        Assert.Equal(["Menu", "Level"], _f.Loaded());
    }

    [Fact]
    public void An_unknown_scene_name_is_one_line_naming_the_component_and_starts_nothing()
    {
        var loader = Loader("Levle");
        loader.Load();
        _f.Frames(2);

        Assert.Equal(["Menu"], _f.Loaded());
        var error = Assert.Single(_f.Errors());
        Assert.Contains("SceneLoader on 'Loader': _sceneName: scene 'Levle' is not in the build", error,
            StringComparison.Ordinal);
    }

    [Fact]
    public void SwapScenes_calls_back_once_when_both_are_held_and_then_both_finish()
    {
        _f.Open("Menu");
        var host = _f.World.CreateObject("Host");
        // The unloader is never asked to unload here; it only serves as a component to run the
        // coroutine on.
        var runner = host.AddComponent<SceneUnloader>();
        var seen = new List<string[]>();

        runner.StartCoroutine(SceneUtility.SwapScenes(_f.World, "Menu", "Level", () => seen.Add(_f.Loaded())));
        _f.Frames(1);
        Assert.Empty(seen); // neither is ready before the first end of frame

        _f.Frames(1);
        Assert.Equal([["Menu"]], seen); // called once, before either finished
        _f.Frames(3);

        Assert.Single(seen);
        Assert.Equal(["Level"], _f.Loaded());
    }

    /// <summary>
    /// Records on waking whether the scene being replaced is still loaded. The list is static
    /// because the scene load creates the instance, out of the test's reach, and so it must be
    /// cleared before use.
    /// </summary>
    private sealed class SeesOld : Engine.Core.Component
    {
        public static readonly List<bool> Seen = new();

        protected internal override void Awake() => Seen.Add(World.Scenes.IsSceneLoaded("Old"));
    }

    [Fact]
    public void SwapScenes_beside_a_kept_scene_lets_the_new_scene_wake_without_the_old_one()
    {
        _f.Scene("Old");
        _f.Scene("New", s => s.CreateObject("Probe").AddComponent<SeesOld>());
        // Keep stays loaded throughout, so Old can go before New wakes without leaving the world
        // with no scene.
        _f.Open("Keep");
        _f.World.Scenes.LoadSceneAsync("Old", Engine.Scenes.LoadSceneMode.Additive);
        _f.Frames(1);
        var runner = _f.World.CreateObject("Host").AddComponent<SceneUnloader>();
        int calls = 0;
        SeesOld.Seen.Clear();

        runner.StartCoroutine(SceneUtility.SwapScenes(_f.World, "Old", "New", () => calls++));
        _f.Frames(4);

        Assert.Equal(1, calls);
        Assert.Equal([false], SeesOld.Seen); // a loader in it may load the scene it replaces again
        Assert.Equal(["Keep", "New"], _f.Loaded());
    }

    [Fact]
    public void A_dependency_of_two_scenes_is_loaded_once_and_only_the_first_reports_progress()
    {
        var first = _f.Asset<FloatVariable>("FirstProgress");
        var second = _f.Asset<FloatVariable>("SecondProgress");
        var written = new List<float>();
        first.EventValueChanged += (_, v) => written.Add(v);
        // A marker that no load progress would produce, so any write to the second variable would
        // show.
        second.Value = -1f;
        _f.Scene("P", s => Needs(s, ["Shared", "Extra"], [first]));
        _f.Scene("Q", s => Needs(s, ["Shared"], [second]));
        _f.Open("Menu");

        // Both loads are requested before a frame is stepped, so Q asks for Shared while P's
        // request for it may still be running.
        _f.World.Scenes.LoadSceneAsync("P", Engine.Scenes.LoadSceneMode.Additive);
        _f.World.Scenes.LoadSceneAsync("Q", Engine.Scenes.LoadSceneMode.Additive);
        _f.Frames(4);

        Assert.Equal(["Menu", "P", "Q", "Shared", "Extra"], _f.Loaded());
        Assert.Equal(1f, written[^1]);
        Assert.Equal(-1f, second.Value);

        // Enabled again with everything there: nothing loads, nothing is written.
        written.Clear();
        var manager = _f.World.Scenes.GetSceneByName("P")!.RootList[0].GameObject.GetComponent<SceneDependencyManager>()!;
        // Switching the component off and on repeats its enable step, this time with both required
        // scenes present.
        manager.Enabled = false;
        manager.Enabled = true;
        _f.Frames(2);
        Assert.Equal(5, _f.Loaded().Length);
        Assert.Empty(written);
    }

    private static void Needs(Engine.Scenes.Scene scene, string[] required, FloatVariable[] progress)
    {
        var manager = scene.CreateObject("Dependencies").AddComponent<SceneDependencyManager>();
        manager._requiredScenes = required;
        manager._loadProgress = progress;
    }
}
