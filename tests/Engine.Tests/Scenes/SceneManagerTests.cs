/*
 * Exercises the scene manager through whole frames: loads and unloads are requested, World.Step is
 * called, and the outcome is read from the returned operation, the loaded scenes, the objects and
 * the captured errors. Requests take effect at the end of a step, so nearly every test asks,
 * steps, then asserts. An operation whose AllowSceneActivation is off stays at 0.9 until it is
 * allowed or a single load drops it. Scenes come from the shipped test content, from files a test
 * writes, or from builders registered in code. Refused requests show up as failed operations with
 * a logged error, not as exceptions.
 */
using System.Collections;
using Engine.Core;
using Engine.Scenes;
using Engine.Tests.Data;

namespace Engine.Tests.Scenes;

/// <summary>The build order, direct loads, background loads held at 0.9, unloads, and their failures.</summary>
public sealed class SceneManagerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Gives a world over the shipped test content, with the start scene already loaded. The step
    /// is needed because LoadScene only takes effect at the end of a frame. Passing null skips
    /// both, for tests that look at the build order alone.
    /// </summary>
    private static World ShippedWorld(string? startScene = "Menu")
    {
        var w = TestContent.CreateWorld(TestContent.Shipped);
        if (startScene is not null)
        {
            w.Scenes.LoadScene(startScene);
            w.Step(Frame);
        }

        return w;
    }

    [Fact]
    public void The_build_order_comes_from_build_json()
    {
        var w = ShippedWorld(startScene: null);

        Assert.Equal(["Menu", "Level1", "Level2"], w.Scenes.BuildOrder);
        Assert.Equal(3, w.Scenes.SceneCountInBuildSettings);
        Assert.Equal(2, w.Scenes.GetBuildIndexByName("Level2"));
        // An unknown name gives -1 and an index past the end gives null, so neither lookup throws.
        Assert.Equal(-1, w.Scenes.GetBuildIndexByName("Level9"));
        Assert.Equal("Level1", w.Scenes.GetSceneNameByBuildIndex(1));
        Assert.Null(w.Scenes.GetSceneNameByBuildIndex(3));
    }

    [Fact]
    public void A_direct_load_by_build_index_replaces_every_loaded_scene_at_the_end_of_the_frame()
    {
        var w = ShippedWorld();
        var menu = w.Scenes.ActiveScene!;
        var keeper = w.CreateObject("Keeper");
        // Moves the object into the persistent scene, which is what lets it outlive the single
        // load below.
        w.DontDestroyOnLoad(keeper);
        // A second scene is brought in so that the direct load has two to replace, not just the
        // active one.
        w.Scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
        w.Step(Frame);
        var menuRoot = w.Find("MenuRoot")!;

        // Index 1 is Level1 in the build order.
        w.Scenes.LoadScene(1);
        Assert.False(menuRoot.IsDestroyed); // nothing changes before the end of the frame
        w.Step(Frame);

        Assert.True(menuRoot.IsDestroyed);
        Assert.Null(w.Find("Level2Root"));
        // The handle was taken before the load, and it must report that its scene is gone.
        Assert.False(menu.IsLoaded);
        // The persistent scene still holds the keeper but is not counted among the loaded scenes.
        Assert.Equal(["Level1"], w.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Level1", w.Scenes.ActiveScene!.Name);
        Assert.Equal(1, w.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("scenes/Level1.scene.json", w.Scenes.ActiveScene.Path);
        Assert.True(keeper.IsAlive);
        Assert.Same(w.Scenes.PersistentScene, keeper.Scene);
        Assert.NotNull(w.FindWithTag("Hud"));
        Assert.Empty(TestContent.Errors(w));
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_its_activation_is_allowed()
    {
        var w = ShippedWorld();
        var completed = 0;

        var op = w.Scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
        // Must be cleared before the first step; left on, the load would activate at the end of
        // that step and never be seen at 0.9.
        op.AllowSceneActivation = false;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);

        // Several frames are run to show that the hold does not end by itself after some time.
        for (int i = 0; i < 5; i++)
        {
            w.Step(Frame);
            Assert.Equal(0.9f, op.Progress);
            Assert.False(op.IsDone);
            Assert.False(w.Scenes.IsSceneLoaded("Level2"));
            Assert.Null(w.FindObjectOfType<Gadget>(includeInactive: true)); // built but asleep, not searchable
        }

        op.AllowSceneActivation = true;
        w.Step(Frame);

        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        // The handler runs once in total, neither during the held frames nor twice on activation.
        Assert.Equal(1, completed);
        Assert.True(w.Scenes.IsSceneLoaded("Level2"));
        Assert.NotNull(w.FindObjectOfType<Gadget>());
        Assert.Equal("Menu", w.Scenes.ActiveScene!.Name); // additive: the active scene stays
        // The operation, the lookup by name and the lookup by build index must all hand out the
        // same scene object.
        Assert.Same(op.Scene, w.Scenes.GetSceneByName("Level2"));
        Assert.Same(op.Scene, w.Scenes.GetSceneByBuildIndex(2));
    }

    [Fact]
    public void A_background_load_takes_at_least_one_frame_and_a_single_one_becomes_active()
    {
        var w = ShippedWorld();

        var op = w.Scenes.LoadSceneAsync("Level1", LoadSceneMode.Single);

        // Nothing has happened yet in the frame of the call, so code can still attach handlers or
        // turn activation off after asking.
        Assert.False(op.IsDone);
        Assert.Null(w.Find("HUD"));
        w.Step(Frame);
        Assert.True(op.IsDone);
        Assert.Equal("Level1", w.Scenes.ActiveScene!.Name);
        Assert.False(w.Scenes.IsSceneLoaded("Menu"));
        Assert.Single(w.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_by_yielding_it()
    {
        var w = ShippedWorld();
        // The routine runs on an object of the Menu scene. The load is additive, so Menu stays and
        // its runner lives to see the result.
        var runner = w.Find("MenuRoot")!.GetComponent<Recorder>()!;
        var log = new List<string>();
        IEnumerator Routine()
        {
            var op = runner.World.Scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
            yield return op;
            log.Add($"done at frame {runner.Time.FrameCount}, loaded={runner.World.Scenes.IsSceneLoaded("Level2")}");
        }

        runner.StartCoroutine(Routine());
        long start = w.Time.FrameCount;
        // One step more than the wait needs; the single expected log entry also shows that the
        // routine finishes once.
        for (int i = 0; i < 3; i++)
        {
            w.Step(Frame);
        }

        // Asked for after frame start, activated at the end of frame start + 1, seen by the routine in the frame after.
        Assert.Equal([$"done at frame {start + 2}, loaded=True"], log);
    }

    [Fact]
    public void Unloads_by_name_and_by_scene_hold_at_0_9_while_activation_is_off()
    {
        var w = ShippedWorld();
        w.Scenes.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        w.Scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
        w.Step(Frame);
        var unloaded = new List<string>();
        // Collects the scene names in the order in which the unloads really finish.
        w.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        var hud = w.Find("HUD")!;

        var byName = w.Scenes.UnloadSceneAsync("Level1");
        byName.AllowSceneActivation = false;
        // This unload keeps activation on and must finish, which shows that a hold affects its own
        // operation and not the ones requested after it.
        var byScene = w.Scenes.UnloadSceneAsync(w.Scenes.GetSceneByName("Level2")!);
        w.Step(Frame);

        Assert.Equal(0.9f, byName.Progress);
        Assert.False(byName.IsDone);
        // Until the unload is allowed, the scene's objects are untouched and the scene still
        // counts as loaded.
        Assert.True(hud.IsAlive);
        Assert.True(w.Scenes.IsSceneLoaded("Level1"));
        Assert.True(byScene.IsDone);
        Assert.False(w.Scenes.IsSceneLoaded("Level2"));

        byName.AllowSceneActivation = true;
        w.Step(Frame);
        Assert.True(byName.IsDone);
        Assert.True(hud.IsDestroyed);
        // Level1 was asked for first but held, so Level2 finishes first.
        Assert.Equal(["Level2", "Level1"], unloaded);
        Assert.Equal(["Menu"], w.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Empty(TestContent.Errors(w));
    }

    [Theory]
    [InlineData("Nope", "Scene load failed: scene 'Nope' is not in the build (build.json under content/)")]
    [InlineData("../Outside", "Scene load failed: scene name '../Outside' is refused: 'scenes/../Outside.scene.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("", "Scene load failed: scene '' is not in the build (build.json under content/)")]
    public void Loading_a_scene_outside_the_build_is_a_failed_operation_not_an_exception(string name, string expected)
    {
        var w = ShippedWorld();

        // The same bad name goes through both entry points. LoadScene returns no operation here,
        // so its failure is visible only as the second of the two identical errors.
        var op = w.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        w.Scenes.LoadScene(name);
        w.Step(Frame);

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal([expected, expected], TestContent.Errors(w));
        // A refused load leaves the scenes that were there alone.
        Assert.Equal(["Menu"], w.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Other_refused_requests_are_failed_operations_too()
    {
        var w = ShippedWorld();

        // One request for each kind of refusal: an index outside the 3 scenes of the build, a
        // scene that is in the build but not loaded, and the only loaded scene with no load under
        // way.
        var badIndex = w.Scenes.LoadSceneAsync(7);
        var notLoaded = w.Scenes.UnloadSceneAsync("Level1");
        var last = w.Scenes.UnloadSceneAsync("Menu");
        w.Step(Frame);

        Assert.True(badIndex.Failed && notLoaded.Failed && last.Failed);
        Assert.Equal(
            [
                "Scene load failed: build index 7 is not in the build (it has 3 scenes)",
                "Scene unload failed: scene 'Level1' is not loaded",
                "Scene unload failed: scene 'Menu' is the last loaded scene and no other scene is being loaded",
            ],
            TestContent.Errors(w));
        Assert.True(w.Scenes.IsSceneLoaded("Menu"));
    }

    [Fact]
    public void The_last_scene_can_be_unloaded_while_another_is_being_loaded()
    {
        var w = ShippedWorld();

        // The load has to be asked for first: without one in progress, unloading Menu would be
        // refused because it is the last loaded scene.
        var load = w.Scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
        var unload = w.Scenes.UnloadSceneAsync("Menu");
        w.Step(Frame);

        Assert.True(load.IsDone && unload.IsDone && !unload.Failed);
        Assert.Equal(["Level2"], w.Scenes.LoadedScenes.Select(s => s.Name));
        // The active scene was the one unloaded, so the role passes to the remaining scene.
        Assert.Equal("Level2", w.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_build_scene_without_its_file_fails_its_load_and_the_world_goes_on()
    {
        using var content = new TestContent();
        // The build list mixes a good name, a path that leaves the content folder, a number, and a
        // scene that has no file. The first faults are reported when the list is read, the last
        // only when its load is tried.
        content.With("build.json", """{ "scenes": ["Menu", "../Outside", 3, "Lost"] }""")
            .With("scenes/Menu.scene.json", """{ "objects": [] }""");
        var w = content.CreateWorld();

        var op = w.Scenes.LoadSceneAsync("Lost");
        w.Step(Frame);

        Assert.Equal(4, w.Scenes.SceneCountInBuildSettings); // refused entries keep their places
        Assert.Equal(3, w.Scenes.GetBuildIndexByName("Lost"));
        Assert.True(op.Failed);
        Assert.Equal(
            [
                "build.json: $.scenes[1]: scene name '../Outside' is refused: 'scenes/../Outside.scene.json' leaves content/ (\"..\" is not allowed)",
                "build.json: $.scenes[2]: expected a scene name, found a number (3)",
                "Scene load failed: scene 'Lost': no file 'scenes/Lost.scene.json' under content/",
            ],
            TestContent.Errors(w));
        // The world still has the scene it held before the failed load, so a failure never leaves
        // it without one.
        Assert.True(w.Scenes.IsSceneLoaded("Untitled"));
    }

    [Fact]
    public void Scenes_registered_in_code_load_like_files_and_wake_only_on_activation()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        w.Log.Capture = true;
        w.Scenes.SetBuildOrder(["Menu", "Level1"]);
        // Filled in by the builder below, which lets the test reach the component while its scene
        // is built but not yet active.
        Recorder? built = null;
        w.Scenes.RegisterScene("Level1", scene =>
        {
            var root = scene.CreateObject("Root");
            built = root.AddComponent<Recorder>();
            scene.CreateObject("Child", root.Transform);
        });
        var loaded = new List<(string, LoadSceneMode)>();
        w.Scenes.SceneLoaded += (s, mode) => loaded.Add((s.Name, mode));

        var op = w.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        w.Step(Frame);
        // A non-null component proves that the builder ran during the held step, and its empty
        // list proves that Awake did not.
        Assert.Empty(built!.AwakeSaw);

        op.AllowSceneActivation = true;
        w.Step(Frame);

        // Activation wakes the component exactly once.
        Assert.Single(built.AwakeSaw);
        Assert.Equal(1, w.Scenes.ActiveScene!.BuildIndex);
        // LoadSceneAsync was given only a build index, so this also fixes Single as the default
        // mode of that overload.
        Assert.Equal([("Level1", LoadSceneMode.Single)], loaded);
        Assert.NotNull(w.Find("Child"));
        Assert.Empty(TestContent.Errors(w));
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void A_single_load_drops_the_loads_still_held_at_0_9(LoadSceneMode heldMode)
    {
        // A preloaded next level that the player leaves for the menu instead must not wait, built, for ever.
        var w = new World(new WorldOptions { RethrowExceptions = true });
        w.Log.Capture = true;
        w.Scenes.SetBuildOrder(["Menu", "Level1", "Level2"]);
        GameObject? preloaded = null;
        foreach (var name in new[] { "Menu", "Level1", "Level2" })
        {
            // Each scene gets one root named after it; only Level2's root is remembered, because
            // that is the scene to be held and dropped.
            w.Scenes.RegisterScene(name, scene =>
            {
                var root = scene.CreateObject(name + "Root");
                if (name == "Level2")
                {
                    preloaded = root;
                }
            });
        }

        w.Scenes.LoadScene("Level1");
        w.Step(Frame);
        var held = w.Scenes.LoadSceneAsync("Level2", heldMode);
        held.AllowSceneActivation = false;
        w.Step(Frame);
        Assert.Equal(SceneOperation.ReadyProgress, held.Progress);
        bool completed = false;
        // Attached when the load is already held, so the event it catches can only come from the
        // drop or from a later activation.
        held.Completed += _ => completed = true;

        w.Scenes.LoadScene("Menu");
        w.Step(Frame);

        Assert.Equal(["Menu"], w.Scenes.LoadedScenes.Select(s => s.Name));
        // A dropped operation still finishes, as failed, and raises Completed, so whoever waits on
        // it is released.
        Assert.True(held.IsDone && held.Failed && completed);
        // The objects that were built for the held scene are destroyed along with it.
        Assert.False(EngineObject.Alive(preloaded));
        Assert.Empty(TestContent.Errors(w)); // dropping is what the single load asked for, not a fault

        held.AllowSceneActivation = true; // too late: nothing comes back
        w.Step(Frame);
        Assert.Equal(["Menu"], w.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Objects_of_a_loaded_scene_wake_in_file_order_after_the_whole_scene_is_bound()
    {
        var w = ShippedWorld();
        w.Scenes.LoadScene("Level1");
        w.Step(Frame);

        // The car's added Recorder refers to the HUD; the HUD came first in the file and both are bound before any Awake.
        Assert.Equal(["PlayerCar:gadget=null:partner=HUD"], w.Find("PlayerCar")!.GetComponent<Recorder>()!.AwakeSaw);
        // Narrowed to live recorders in Level1, because the world's component list covers other
        // scenes too. What remains is in the order the objects stand in the file.
        var order = w.AllComponents.OfType<Recorder>().Where(r => r.IsAlive && r.GameObject.Scene.Name == "Level1").Select(r => r.Name);
        Assert.Equal(["HUD", "PlayerCar"], order);
    }
    /// <summary>
    /// Asks for another scene from inside Awake. SceneName and Mode are set after AddComponent,
    /// which works because the tests add it in a scene builder, where Awake waits until the scene
    /// activates.
    /// </summary>
    private sealed class LoadsOnAwake : Component
    {
        public string SceneName = string.Empty;
        public LoadSceneMode Mode = LoadSceneMode.Additive;

        protected internal override void Awake() => World.Scenes.LoadSceneAsync(SceneName, Mode);
    }

    /// <summary>
    /// Makes a world whose scenes are all built in code. Shared is registered without being in the
    /// build order and can still be loaded by name. Level is in the order but gets its builder from
    /// each test, so a test must register it before asking for it.
    /// </summary>
    private static World CodeScenes()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        w.Log.Capture = true;
        w.Scenes.SetBuildOrder(["Menu", "Level", "Other"]);
        w.Scenes.RegisterScene("Menu", s => s.CreateObject("MenuRoot"));
        w.Scenes.RegisterScene("Shared", s => s.CreateObject("Ground"));
        w.Scenes.RegisterScene("Other", s => s.CreateObject("OtherRoot"));
        return w;
    }

    /// <summary>
    /// Copies the names into an array, so a list recorded during a draw does not change when scenes
    /// come and go later.
    /// </summary>
    private static string[] Loaded(World w) => w.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    [Theory]
    // An additive load a scene asks for while it comes alive (its dependency) comes in with it, in the same end
    // of frame, so the first frame drawn with the scene has it too.
    [InlineData("awake", LoadSceneMode.Additive, "Shared", true)]
    // A single load from Awake would replace the scene that asked for it: it waits a frame like any other load.
    [InlineData("awake", LoadSceneMode.Single, "Other", false)]
    // Asked for once the scene is in (a completion handler), it is an ordinary later load.
    [InlineData("completed", LoadSceneMode.Additive, "Shared", false)]
    public void Only_the_additive_loads_a_scene_asks_for_as_it_wakes_come_in_the_same_end_of_frame(
        string askedFrom, LoadSceneMode mode, string needed, bool sameFrame)
    {
        var w = CodeScenes();
        w.Scenes.RegisterScene("Level", s =>
        {
            var root = s.CreateObject("LevelRoot");
            if (askedFrom == "awake")
            {
                // Only the awake cases put the component in the scene; the completed case asks
                // from the handler attached below.
                var loads = root.AddComponent<LoadsOnAwake>();
                loads.SceneName = needed;
                loads.Mode = mode;
            }
        });
        w.Scenes.LoadScene("Menu");
        w.Step(Frame);
        var drawn = new List<string[]>();
        // Records what is loaded each time a frame is drawn. It is attached after the Menu step,
        // so entry 0 belongs to the first step after Level is asked for.
        w.Draw += world => drawn.Add(Loaded(world));

        var load = w.Scenes.LoadSceneAsync("Level", LoadSceneMode.Single);
        if (askedFrom == "completed")
        {
            load.Completed += _ => w.Scenes.LoadSceneAsync(needed, mode);
        }

        // The first step draws Menu and then brings Level in at its end; the second draws Level
        // for the first time.
        w.Step(Frame);
        w.Step(Frame);

        Assert.Equal(["Menu"], drawn[0]);
        // Entry 1 is the first frame drawn with Level, so the needed scene is in it only if it
        // came in during the same end of frame.
        bool withItFirst = drawn[1].Contains(needed);
        Assert.Equal(sameFrame, withItFirst);
        Assert.Contains(needed, Loaded(w)); // a frame later it is there either way
        Assert.Empty(TestContent.Errors(w));
    }

    [Fact]
    public void A_scene_that_keeps_asking_for_itself_as_it_wakes_cannot_hold_the_end_of_frame()
    {
        var w = CodeScenes();
        // Each copy of Level asks for one more additive copy as it wakes, a chain that would never
        // end if all such requests were served in the same end of frame.
        w.Scenes.RegisterScene("Level", s =>
            s.CreateObject("LevelRoot").AddComponent<LoadsOnAwake>().SceneName = "Level");
        w.Scenes.LoadScene("Menu");
        w.Step(Frame);

        w.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        w.Step(Frame);
        // The count includes Menu. The lower bound of 3 stands for Menu, the first copy and at
        // least one copy asked for on waking; the upper bound only demands that the chain was cut.
        int afterOne = w.Scenes.LoadedSceneCount;
        w.Step(Frame);

        // The first copy and a few rounds of the copies it asked for; the rest wait for later frames.
        Assert.InRange(afterOne, 3, 8);
        // The requests that were cut off are postponed, not lost, so the next step adds more
        // copies.
        Assert.True(w.Scenes.LoadedSceneCount > afterOne);
    }
}
