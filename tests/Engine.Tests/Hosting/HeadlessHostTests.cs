/*
 * Runs whole worlds through HeadlessHost for a set number of frames and checks repeatability,
 * timing, scripted input, pausing and quitting. Small private components do the work inside the
 * frames: they move on random numbers and input, log what they see, ask to quit or toggle the
 * pause. NewWorld, Steering and RunAndHash serve the repeatability tests by folding the state
 * after each frame into one number, so a difference along the way counts and not just one at the
 * end. Components and event handlers must be attached before Run, which plays its frames within
 * the one call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    /// <summary>Drifts about on random pushes and steers towards the held half of the screen.</summary>
    private sealed class Wanderer : Component
    {
        private Vector3 _velocity;

        protected internal override void FixedUpdate()
        {
            // The pushes come from the world's seeded random numbers, which is how the seed comes
            // to shape the whole run.
            _velocity += new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)) * Time.DeltaTime;
        }

        protected internal override void Update()
        {
            if (Input.PointerHeld)
            {
                // The left half turns at -90 degrees per second and the right half at +90; a
                // pointer exactly in the middle counts as right.
                float side = Input.PointerPosition.X < Input.ScreenWidth / 2f ? -1f : 1f;
                Transform.Rotate(new Vector3(0, 90f * side * Time.DeltaTime, 0));
            }

            // The velocity is turned by the current rotation, so steering changes the positions as
            // well as the angles, and differences in input keep growing.
            Transform.LocalPosition += Vector3.Transform(_velocity, Transform.LocalRotation) * Time.DeltaTime;
        }
    }

    /// <summary>Writes down, per frame, what the world's input said during Update.</summary>
    private sealed class InputWatcher : Component
    {
        public readonly List<(int Frame, bool Down, bool Held)> Seen = new();

        protected internal override void Update() => Seen.Add((Time.FrameCount, Input.PointerDown, Input.PointerHeld));
    }

    private static World NewWorld(int seed)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        for (int i = 0; i < 20; i++)
        {
            var car = world.CreateObject("car" + i);
            car.AddComponent<Wanderer>();
            // The child wanders too, so 40 components draw from the same random numbers, and their
            // update order and the parenting affect the result.
            world.CreateObject("wheel", car.Transform).AddComponent<Wanderer>();
        }

        return world;
    }

    /// <summary>
    /// Left is held from 0.5 to 2 s, then nothing for half a second, then right from 2.5 s to frame
    /// 400. All of it falls within the 500 frames the tests run, and it mixes both ways of giving a
    /// time.
    /// </summary>
    private static InputScript Steering() => new InputScript()
        .HoldSide(ScreenSide.Left, ScriptTime.Seconds(0.5), ScriptTime.Seconds(2))
        .HoldSide(ScreenSide.Right, ScriptTime.Seconds(2.5), ScriptTime.Frames(400));

    /// <summary>The fold of the world's state hash after every frame of a run.</summary>
    private static ulong RunAndHash(int seed, int frames, InputScript? script)
    {
        var world = NewWorld(seed);
        ulong hash = StateHash.Empty;
        // Each hash is combined with the running one, so the order of the frames matters as well
        // as their states.
        world.EndOfFrame += () => hash = StateHash.Combine(hash, StateHash.OfTransforms(world));
        new HeadlessHost(world, new HeadlessHostOptions { Script = script }).Run(frames);
        return hash;
    }

    [Fact]
    public void TheSameSeedAndScriptRepeatBitForBit()
    {
        Assert.Equal(RunAndHash(7, 500, Steering()), RunAndHash(7, 500, Steering()));
    }

    [Fact]
    public void AnotherSeedOrAnotherScriptGivesAnotherRun()
    {
        ulong baseline = RunAndHash(7, 500, Steering());
        // Here the seed alone differs from the baseline, and in the next check the script alone,
        // so each is shown to matter by itself.
        Assert.NotEqual(baseline, RunAndHash(8, 500, Steering()));
        Assert.NotEqual(baseline, RunAndHash(7, 500, null));
    }

    [Fact]
    public void EveryFrameLastsTheFixedTimeAndEachIsTimed()
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var host = new HeadlessHost(world, new HeadlessHostOptions { FrameSeconds = 0.025f });
        host.Run(200);

        Assert.Equal(200, world.Time.FrameCount);
        // The float is widened before multiplying because 0.025f is not exactly 0.025; over 200
        // frames the gap would exceed the tolerance.
        Assert.Equal(200 * (double)0.025f, world.Time.UnscaledTimeAsDouble, 1e-9);
        Assert.Equal(0.025f, world.Time.UnscaledDeltaTime);
        Assert.Equal(200, host.Stats.Count);
        Assert.Equal(200, host.Driver.FramesRun);
    }

    [Fact]
    public void TheScriptIsAppliedBeforeTheFrameThatItNames()
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var watcher = world.CreateObject("watcher").AddComponent<InputWatcher>();
        var script = new InputScript().HoldSide(ScreenSide.Left, ScriptTime.Frames(3), ScriptTime.Frames(5));
        new HeadlessHost(world, new HeadlessHostOptions { Script = script }).Run(6);

        // The end of a hold is exclusive: from 3 to 5 means held in frames 3 and 4 and released by
        // 5. Down is reported in the first held frame alone.
        Assert.Equal(
            new[] { (1, false, false), (2, false, false), (3, true, true), (4, false, true), (5, false, false), (6, false, false) },
            watcher.Seen);
    }

    /// <summary>Asks to quit in the frame with this number, and writes a preference after that frame's save.</summary>
    private sealed class Quitter : Component
    {
        public int QuitAt;

        protected internal override void Update()
        {
            if (Time.FrameCount == QuitAt)
            {
                // The request does not cut the frame short; its end-of-frame event still fires,
                // and the handler added on the next line relies on that.
                World.RequestQuit();
                World.EndOfFrame += () => World.PlayerPrefs.SetInt("late", QuitAt);
            }
        }
    }

    [Fact]
    public void TheRunEndsAfterTheFrameThatAsksToQuitAndWhatWasWrittenLastIsSaved()
    {
        // The unique name keeps runs at the same time from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "driftpaint-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true, DataDir = folder, StateDir = folder });
            world.CreateObject("quitter").AddComponent<Quitter>().QuitAt = 7;
            var host = new HeadlessHost(world);
            host.Run(100);

            Assert.Equal(7, world.Time.FrameCount);
            Assert.Equal(7, host.Driver.FramesRun);
            // A second store reads the value back from the folder, so what the first world holds
            // in memory cannot satisfy the check; -1 would mean that the key was not saved.
            Assert.Equal(7, new Engine.Prefs.PlayerPrefsStore(folder, new Log()).GetInt("late", -1));

            // A host asked to run on after the quit runs nothing more.
            host.Run(10);
            Assert.Equal(7, world.Time.FrameCount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Pauses and resumes the world on Escape, as a pause menu does.</summary>
    [RunWhilePaused]
    private sealed class PauseKey : Component
    {
        /// <summary>
        /// Without RunWhilePaused on the class, this would not run in a paused world and the second
        /// Escape could not resume it. GetKeyDown is true in the first frame of a press, so a hold
        /// of 0.1 s toggles once.
        /// </summary>
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Engine.Input.Key.Escape))
            {
                // The request is tested, not IsPaused, because a pause takes effect from the
                // following frame.
                if (World.PauseRequested)
                {
                    World.Resume();
                }
                else
                {
                    World.Pause();
                }
            }
        }
    }

    [Fact]
    public void ScriptTimesRunOnThroughAPauseSoAScriptCanEndIt()
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.CreateObject("menu").AddComponent<PauseKey>();
        var script = new InputScript()
            .HoldKey(Engine.Input.Key.Escape, ScriptTime.Seconds(1), ScriptTime.Seconds(1.1))
            .HoldKey(Engine.Input.Key.Escape, ScriptTime.Seconds(3), ScriptTime.Seconds(3.1));
        new HeadlessHost(world, new HeadlessHostOptions { Script = script }).Run(300);

        // Escape at frame 61 (1 s) pauses from frame 62; Escape at frame 181 (3 s) resumes from frame 182.
        Assert.False(world.IsPaused);
        // Frames 62 to 181 are paused, 120 in all, and unscaled time stands still for them. Real
        // time below runs on for all 300, and the script's times follow it.
        Assert.Equal(300 - 120, world.Time.UnscaledTimeAsDouble * 60, 3);
        Assert.Equal(300, world.Time.RealTimeAsDouble * 60, 3);
    }

    [Fact]
    public void TheHostTellsTheWorldItsScreenSize()
    {
        var world = new World();
        // Building the host is enough to pass the size on; no frame has to run.
        _ = new HeadlessHost(world, new HeadlessHostOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        Assert.Equal((720, 1280), (world.Input.ScreenWidth, world.Input.ScreenHeight));
    }

    /// <summary>
    /// Infinity is above zero and NaN fails every ordering comparison, so a plain "not greater than
    /// zero" or "less than or equal to zero" test would each miss one of these cases.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AFixedClockRefusesAFrameLengthThatIsNotPositive(float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedFrameClock(seconds));
    }
}
