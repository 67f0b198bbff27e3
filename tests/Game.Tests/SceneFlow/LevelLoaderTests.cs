/*
 * Changes a shared level number and checks which scenes end up loaded, what is logged and how one
 * scene hands over to the next. The constructor makes the variables, LevelScenes registers scenes
 * whose loaders are bound to them, and Open loads the first scene; registration has to come before
 * Open. From then on, writing _level.Value makes the loader in the loaded scene act, and Frames
 * steps the world so that load, activation and unload can finish. One test builds its own fixtures
 * instead, to compare separate runs.
 */
using _Project.LevelManagement;
using Ferrowin.VariableObjects;

namespace Game.Tests.SceneFlow;

public sealed class LevelLoaderTests
{
    private readonly SceneFlowFixture _f = new();
    private readonly IntVariable _level;
    private readonly BoolVariable _gate;
    private readonly BoolVariable _loadedSinceLaunch;
    private readonly FloatVariable _progress;
    /// <summary>
    /// Collects each progress value as it is published, so a test can check the last one after the
    /// loader that wrote it is gone.
    /// </summary>
    private readonly List<float> _progressSeen = new();

    public LevelLoaderTests()
    {
        _level = _f.Int("Level", 0);
        _gate = _f.Bool("AllowActivation", true);
        _loadedSinceLaunch = _f.Bool("LevelLoaded", false);
        _progress = _f.Asset<FloatVariable>("LoadProgress");
        _progress.EventValueChanged += (_, v) => _progressSeen.Add(v);
    }

    /// <summary>Every scene carries a loader bound to the same level, as the levels of the game do.</summary>
    private void LevelScenes(string[] authored, string[] random, bool updateOnEnable = false)
    {
        foreach (var name in new[] { "Start", "A", "B", "R1", "R2", "R3" })
        {
            // The callback builds the scene's content when the scene is loaded, so the loader in a
            // newly arrived scene is a different object from the one that started the load.
            _f.Scene(name, s =>
            {
                var loader = s.CreateObject("LevelLoader").AddComponent<LevelLoader>();
                loader._reference = new IntReference(_level);
                loader._updateOnEnable = updateOnEnable;
                loader._allowSceneActivation = new BoolReference(_gate);
                loader._levelLoadedSinceGameLaunch = _loadedSinceLaunch;
                loader._progress = _progress;
                loader._levelScenes = authored;
                loader._randomLevelScenes = random;
            });
        }
    }

    /// <summary>
    /// Takes the first root object, so the loader's host must be the first object its scene
    /// creates. The scene must be loaded, or the lookup yields null and the next line throws.
    /// </summary>
    private LevelLoader LoaderIn(string scene)
    {
        var loaded = _f.World.Scenes.GetSceneByName(scene)!;
        return loaded.RootList[0].GameObject.GetComponent<LevelLoader>()!;
    }

    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "R1")] // levels past the list come from the pool; Start is in no list, so any entry is fine
    public void A_level_number_swaps_the_scene_being_left_for_that_level(int level, string expected)
    {
        // Level numbers count from 1: level 1 is entry 0, A, and level 2 is entry 1, B. Level 3 is
        // past the two entries and goes to the pool, where R1 is the only choice.
        LevelScenes(["A", "B"], ["R1"]);
        _f.Open("Start");

        _level.Value = level;
        _f.Frames(4);

        Assert.Equal([expected], _f.Loaded());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_random_level_never_lands_on_the_scene_it_leaves_and_draws_the_same_for_the_same_number()
    {
        // Levels 3 to 22 all lie past the two authored entries, which gives twenty draws. Leaving
        // R1 out keeps R2 and R3 as candidates, and the second run must pick the same one as the
        // first.
        for (int level = 3; level < 23; level++)
        {
            string[] firstPick = [];
            for (int run = 0; run < 2; run++)
            {
                // A new world for each run, so an equal result has to follow from the level number
                // and not from anything carried over.
                var f = new SceneFlowFixture();
                var levelVar = f.Int("Level", level);
                foreach (var name in new[] { "R1", "R2", "R3" })
                {
                    f.Scene(name, s =>
                    {
                        var loader = s.CreateObject("LevelLoader").AddComponent<LevelLoader>();
                        loader._reference = new IntReference(levelVar);
                        loader._updateOnEnable = name == "R1"; // only the first scene reacts; the others arrive
                        loader._allowSceneActivation = new BoolReference(true);
                        // A and B are not registered in this world; the list only has to be
                        // shorter than the level number for the pool to be used.
                        loader._levelScenes = ["A", "B"];
                        loader._randomLevelScenes = ["R1", "R2", "R3"];
                    });
                }

                f.Open("R1");
                f.Frames(4);

                var loaded = f.Loaded();
                Assert.Single(loaded);
                Assert.NotEqual("R1", loaded[0]);
                if (run == 0)
                {
                    firstPick = loaded;
                }
                else
                {
                    Assert.Equal(firstPick, loaded);
                }
            }
        }
    }

    [Fact]
    public void A_single_random_scene_is_loaded_again_even_from_itself()
    {
        LevelScenes([], ["R1"]);
        _f.Open("R1");
        // The name is the same before and after, so only the scene object can show that R1 was
        // really loaded again.
        var leaving = _f.World.Scenes.GetSceneByName("R1");

        _level.Value = 5;
        _f.Frames(4);

        Assert.Equal(["R1"], _f.Loaded());
        Assert.NotSame(leaving, _f.World.Scenes.GetSceneByName("R1"));
    }

    [Fact]
    public void A_pool_of_the_own_scene_only_logs_the_error_and_stays()
    {
        // Two entries, unlike the single-entry pool above that may reload itself: with the own
        // scene excluded nothing is left to draw, which is an error and not a reload.
        LevelScenes([], ["R1", "R1"]);
        _f.Open("R1");

        _level.Value = 4;
        _f.Frames(4);

        Assert.Equal(["R1"], _f.Loaded());
        Assert.Equal(["Only one random level scene available. Make sure there are at least two."], _f.Errors());
    }

    [Theory]
    [InlineData(3, new string[0], "_randomLevelScenes is empty")]
    [InlineData(1, new[] { "Nope" }, "scene 'Nope' is not in the build")]
    [InlineData(-1, new[] { "A" }, "level -1 has no scene")]
    public void Bad_settings_log_one_line_naming_the_loader_and_load_nothing(int level, string[] authored, string problem)
    {
        LevelScenes(authored, []);
        _f.Open("Start");

        _level.Value = level;
        _f.Frames(4);

        Assert.Equal(["Start"], _f.Loaded());
        // No operation exists, so the bad setting was caught before a load was begun.
        Assert.Null(LoaderIn("Start").LoadSceneOperation);
        var error = Assert.Single(_f.Errors());
        Assert.Contains("LevelLoader on 'LevelLoader'", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_closed_gate_holds_the_load_back_until_it_opens()
    {
        LevelScenes(["A", "B"], []);
        _gate.Value = false;
        _f.Open("Start");
        // Set back after Open, so a true at the end can only come from the gated load.
        _loadedSinceLaunch.Value = false;
        var loader = LoaderIn("Start");

        _level.Value = 1;
        _f.Frames(5);
        Assert.Null(loader.LoadSceneOperation); // a closed gate does not even start the load

        Assert.Equal(["Start"], _f.Loaded());
        Assert.False(_loadedSinceLaunch.Value);

        _gate.Value = true;
        _f.Frames(4);

        Assert.Equal(["A"], _f.Loaded());
        // The loader that arrived with A holds the finished operation although the one in Start
        // began it; a loader whose scene was opened directly has none.
        Assert.True(LoaderIn("A").LoadSceneOperation!.IsDone);
        Assert.Equal(1f, _progressSeen[^1]);
        Assert.True(_loadedSinceLaunch.Value);
    }

    [Fact]
    public void Changes_during_a_hand_over_are_dropped_and_the_arrived_loader_takes_the_next_one()
    {
        // Start is also authored as level 3, so the last step can return to the scene that was
        // left first.
        LevelScenes(["A", "B", "Start"], []);
        _f.Open("Start");

        _level.Value = 1;
        _f.Frames(1);
        // Level 2 would be B. The change is not queued either: four frames later A is still the
        // only scene.
        _level.Value = 2; // while A is still coming in
        _f.Frames(4);
        Assert.Equal(["A"], _f.Loaded());

        _level.Value = 3; // the loader that came with A is in charge now
        _f.Frames(4);
        Assert.Equal(["Start"], _f.Loaded());
    }

    [Fact]
    public void The_scene_being_left_sleeps_from_the_frame_the_new_level_is_in_until_it_is_unloaded()
    {
        // Its unload lands a frame later; meanwhile the arrived level's first frame must find its own objects only.
        LevelScenes(["A"], []);
        _f.Open("Start");
        var leftLoader = LoaderIn("Start");

        _level.Value = 1;
        // Any stops at the first frame in which A is loaded, at most four frames on. Stepping a
        // fixed number could run past the single frame in which both scenes are present.
        Assert.True(Enumerable.Range(0, 4).Any(_ =>
        {
            _f.Frames(1);
            return _f.World.Scenes.IsSceneLoaded("A");
        }), "A never came in");

        Assert.Equal(["Start", "A"], _f.Loaded());
        Assert.False(leftLoader.GameObject.ActiveInHierarchy);
        // The search skips objects that are not active, so it finds A's loader even though Start
        // comes first in the load order.
        Assert.Same(LoaderIn("A"), _f.World.FindObjectOfType<LevelLoader>());
        _f.Frames(1);
        Assert.Equal(["A"], _f.Loaded());
    }

    [Fact]
    public void Enabling_a_loader_whose_level_is_loaded_does_nothing()
    {
        LevelScenes(["A", "B"], [], updateOnEnable: true);
        // Set before Open, so the loader wakes with level 1 already asked for and its scene, A,
        // already in.
        _level.Value = 1;
        _f.Open("A");
        _f.Frames(3);

        Assert.Equal(["A"], _f.Loaded());
        Assert.Null(LoaderIn("A").LoadSceneOperation);
    }

    /// <summary>
    /// The last column is the expected error text; null stands for the case that is no error, where
    /// the level is simply there already.
    /// </summary>
    public static TheoryData<int, string[], string[], string?> NothingToLoad => new()
    {
        { -1, ["A"], [], "level -1 has no scene" },
        { 3, ["A"], [], "_randomLevelScenes is empty" },
        { 1, ["Nope"], [], "scene 'Nope' is not in the build" },
        { 1, ["A"], [], null }, // A is already loaded beside the entry
    };

    /// <summary>An entry scene that exists only to hand over closes itself when its loader brings nothing in.</summary>
    [Theory]
    [MemberData(nameof(NothingToLoad))]
    public void An_entry_loader_that_brings_no_level_closes_its_scene_through_its_unloader(int level, string[] authored,
        string[] random, string? problem)
    {
        LevelScenes(authored, random);
        _f.Scene("Entry", s =>
        {
            var host = s.CreateObject("EntryLoader");
            var unloader = host.AddComponent<SceneUnloader>();
            var loader = host.AddComponent<LevelLoader>();
            // Here _updateOnEnable keeps its default. The level does not change once Entry is in,
            // so this loader has to act when it is enabled.
            loader._reference = new IntReference(_level);
            loader._allowSceneActivation = new BoolReference(_gate);
            loader._levelScenes = authored;
            loader._randomLevelScenes = random;
            loader._onNothingToLoad = new Engine.Core.Events.BindableEvent();
            // This is the link under test: the loader raises the event when it loads nothing, and
            // the unloader beside it closes the scene they share.
            loader._onNothingToLoad.AddListener(unloader.UnloadScene);
        });
        _level.Value = level; // before the levels are in: their loaders do not follow the number on enable
        _f.Open("Start");
        _f.World.Scenes.LoadSceneAsync("A", Engine.Scenes.LoadSceneMode.Additive);
        _f.Frames(1);

        _f.World.Scenes.LoadSceneAsync("Entry", Engine.Scenes.LoadSceneMode.Additive);
        _f.Frames(3);

        Assert.Equal(["Start", "A"], _f.Loaded());
        // Closing the entry is expected in all four cases; only the three bad settings may log,
        // and just one line each.
        Assert.Equal(problem is null ? 0 : 1, _f.Errors().Length);
        if (problem is not null)
        {
            Assert.Contains(problem, _f.Errors()[0], StringComparison.Ordinal);
        }
    }
}
