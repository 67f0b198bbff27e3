using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Physics;
using Engine.Tweening;

namespace Engine.Tests.Core;

public sealed class PauseTests
{
    private const float Dt = 1f / 50f;

    /// <summary>Counts its per-frame calls and draws a random number in each, as game code does.</summary>
    private class Counter : Component
    {
        public int Updates;
        public int LateUpdates;
        public int FixedUpdates;
        public float Drawn;

        protected internal override void FixedUpdate() => FixedUpdates++;

        protected internal override void Update()
        {
            Updates++;
            Drawn += Random.Range(0f, 1f);
        }

        protected internal override void LateUpdate() => LateUpdates++;
    }

    /// <summary>Runs while paused; it draws nothing, as a pause menu must not move the game's random sequence.</summary>
    [RunWhilePaused]
    private sealed class MenuCounter : Counter
    {
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// A small world with everything a pause must hold still: a falling body, a scaled and an unscaled tween, routines
    /// waiting a frame, scaled and real seconds and the end of the frame, and a component that draws random numbers.
    /// </summary>
    private sealed class Scene
    {
        public Scene()
        {
            World = new World(new WorldOptions { Seed = 3, RethrowExceptions = true, FixedDeltaTime = Dt });
            Body = Engine.Tests.Physics.PhysicsFixture.Ball(World, new Vector3(0, 10, 0));
            Game = World.CreateObject("game").AddComponent<Counter>();
            Menu = World.CreateObject("menu").AddComponent<MenuCounter>();
            World.Tweens.To(() => Scaled, v => Scaled = v, 1f, 2f).SetEase(Ease.Linear);
            World.Tweens.To(() => Unscaled, v => Unscaled = v, 1f, 2f).SetEase(Ease.Linear).SetUpdate(true);
            Game.StartCoroutine(Log("frame", null));
            Game.StartCoroutine(Log("scaled", new WaitForSeconds(0.1f)));
            Game.StartCoroutine(Log("real", new WaitForSecondsRealtime(0.1f)));
            Game.StartCoroutine(Log("end", new WaitForEndOfFrame()));
        }

        public World World { get; }

        public Rigidbody Body { get; }

        public Counter Game { get; }

        public Counter Menu { get; }

        public float Scaled { get; set; }

        public float Unscaled { get; set; }

        public List<string> Resumes { get; } = new();

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step(Dt);
            }
        }

        /// <summary>Everything the game's frames move, for comparing two runs.</summary>
        public string State() =>
            $"y {Body.Position.Y:R} vy {Body.Velocity.Y:R} tweens {Scaled:R}/{Unscaled:R} time {World.Time.TimeAsDouble:R}/" +
            $"{World.Time.UnscaledTimeAsDouble:R} fixed {World.Time.FixedTime:R} game {Game.Updates}/{Game.LateUpdates}/" +
            $"{Game.FixedUpdates}/{Game.Drawn:R} next random {World.Random.Range(0, 1000)} resumes {string.Join(",", Resumes)}";

        private IEnumerator Log(string name, object? wait)
        {
            for (int i = 0; i < 200; i++)
            {
                yield return wait;
                Resumes.Add(name);
            }
        }
    }

    [Fact]
    public void A_paused_world_holds_its_clocks_bodies_tweens_routines_and_game_components_still()
    {
        var scene = new Scene();
        scene.Run(10);
        var world = scene.World;
        world.Pause();
        Assert.False(world.IsPaused); // the frame that asks is not cut short
        scene.Run(1);
        Assert.True(world.IsPaused);
        string before = scene.State(); // the random draw for the state is the same in both snapshots below
        int menuUpdates = scene.Menu.Updates;
        double real = world.Time.RealTimeAsDouble;

        scene.Run(30);

        Assert.True(world.IsPaused);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(0f, world.Time.UnscaledDeltaTime);
        Assert.Equal((menuUpdates + 30, menuUpdates + 30), (scene.Menu.Updates, scene.Menu.LateUpdates));
        Assert.Equal(real + 30 * (double)Dt, world.Time.RealTimeAsDouble, 9);
        Assert.Equal(41, world.Time.FrameCount);

        // Only the draw inside State() itself moved the generator: take the same draw from the first snapshot.
        string after = scene.State();
        Assert.Equal(Without(before, "next random"), Without(after, "next random"));
    }

    [Fact]
    public void A_resumed_world_goes_on_exactly_as_one_that_never_paused_shifted_by_the_pause()
    {
        var paused = new Scene();
        var straight = new Scene();
        paused.Run(25);
        straight.Run(25);

        paused.World.Pause();
        paused.Run(1);     // frame 26: still played, the pause starts with frame 27
        straight.Run(1);
        paused.Run(40);    // frames 27..66 paused
        paused.World.Resume();
        paused.Run(1);     // frame 67: still paused, the game goes on from frame 68
        paused.Run(60);
        straight.Run(60);

        Assert.Equal(straight.State(), paused.State());
        Assert.Equal(41, paused.World.Time.FrameCount - straight.World.Time.FrameCount);
    }

    [Fact]
    public void Components_enabled_while_paused_start_and_the_end_of_frame_still_runs()
    {
        var scene = new Scene();
        var world = scene.World;
        world.Pause();
        scene.Run(2);
        var late = world.CreateObject("late").AddComponent<Counter>();
        var doomed = world.CreateObject("doomed");
        world.Destroy(doomed);
        scene.Run(1);

        Assert.True(late.Started);
        Assert.Equal(0, late.Updates);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Pausing_cuts_the_haptics_output_short()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var output = new StopProbe();
        world.Haptics.Output = output;
        world.Haptics.Play(HapticPreset.HeavyImpact);

        world.Pause();
        world.Pause(); // asking twice stops once
        Assert.Equal(1, output.Stops);

        world.Resume();
        world.Step(Dt);
        world.Pause();
        Assert.Equal(2, output.Stops);
    }

    private static string Without(string state, string field)
    {
        int at = state.IndexOf(field, StringComparison.Ordinal);
        int end = state.IndexOf(" resumes", StringComparison.Ordinal);
        return state[..at] + state[end..];
    }

    private sealed class StopProbe : IHapticOutput
    {
        public int Stops { get; private set; }

        public void Play(HapticShape shape, float intensity)
        {
        }

        public void Stop() => Stops++;
    }
}
