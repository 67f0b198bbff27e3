/*
 * Measures the engine's own cost per frame in three cases: an empty world, 1,000 Bobber
 * components, and the same number run through the headless host. NewWorld builds the world for
 * each setup method, which then returns the delegate that runs one frame. The world lives on
 * between calls, so objects keep moving from where the last frame left them.
 */
using _Project;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>What a bare frame of the world costs, and a frame with many components at work.</summary>
public static class FrameBenchmarks
{
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("frame-empty", "World.Step of an empty world", EmptyFrame, MustNotAllocate: true);
        yield return new BenchCase("frame-1000-updating", "World.Step, 1,000 components in Update/FixedUpdate/LateUpdate", UpdatingFrame, MustNotAllocate: true);
        yield return new BenchCase("host-frame-1000", "headless host frame: clock, input script, step, timing; 1,000 components", HostFrame, MustNotAllocate: true);
    }

    /// <summary>Bobs and spins its object, and keeps a velocity at the physics rate: the shape of a game's work.</summary>
    private sealed class Bobber : Component
    {
        private float _phase;
        private Vector3 _velocity;

        /// <summary>
        /// A random phase within about one full turn (0 to 6.28 radians) keeps the bobbers from all
        /// moving in step.
        /// </summary>
        protected internal override void Start() => _phase = Random.Range(0f, 6.28f);

        /// <summary>
        /// Only sets the velocity; Update applies it, scaled by the frame's time.
        /// </summary>
        protected internal override void FixedUpdate() =>
            _velocity = new Vector3(MathF.Sin(Time.Time + _phase), 0, MathF.Cos(Time.Time + _phase));

        protected internal override void Update()
        {
            Transform.LocalPosition += _velocity * Time.DeltaTime;
            // Costs a rotation only while the pointer is held, which UpdatingFrame arranges before
            // its first step.
            if (Input.PointerHeld)
            {
                Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
            }
        }

        /// <summary>
        /// The sine swings between -1 and 1, so the scale stays between 0.9 and 1.1.
        /// </summary>
        protected internal override void LateUpdate() => Transform.LocalScale = Vector3.One * (1f + 0.1f * MathF.Sin(_phase + Time.Time));
    }

    private static World NewWorld(int components)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        for (int i = 0; i < components; i++)
        {
            world.CreateObject("bobber").AddComponent<Bobber>();
        }

        return world;
    }

    private static Action EmptyFrame()
    {
        var world = NewWorld(0);
        return () => world.Step(1f / 60f);
    }

    private static Action UpdatingFrame()
    {
        var world = NewWorld(1000);
        world.Input.SetPointer(true, new Vector2(100, 100));
        return () => world.Step(1f / 60f);
    }

    private static Action HostFrame()
    {
        var world = NewWorld(1000);
        // Both holds run from frame 1 to the script's end, so input stays active however long the
        // benchmark lasts.
        var script = new InputScript()
            .HoldSide(ScreenSide.Left, ScriptTime.Frames(1), ScriptTime.End)
            .HoldKey(Engine.Input.Key.Space, ScriptTime.Frames(1), ScriptTime.End);
        var host = new HeadlessHost(world, new HeadlessHostOptions { Script = script });
        // The delegate is bound to the driver once, here, and calls RunFrame directly.
        return host.Driver.RunFrame;
    }
}
