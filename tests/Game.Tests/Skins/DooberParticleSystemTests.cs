/*
 * Checks how a burst's particles turn into credits, counted by a listener that adds one to
 * `_credits` each time the target event fires. `Make` builds a burst with a chosen lifetime, the
 * tests call `Emit` and report hits by calling `OnParticleCollision` themselves, and `Run` steps
 * the world so that the lifetime can pass. The last test checks where `Emit` puts the target.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Events;
using Engine.Rendering;
using Ferrowin.VariableObjects;
using Game.Tests.Variables;

namespace Game.Tests.Skins;

/// <summary>The burst's credits: once per particle, on impact or all together when the lifetime is over.</summary>
public sealed class DooberParticleSystemTests
{
    private const float Frame = 1f / 64f;

    private readonly VariableFixture _f = new();

    private World W => _f.World;

    private int _credits;

    /// <summary>
    /// The object is created with its lifecycle deferred so that every field is set before
    /// `WakeTree` starts the components.
    /// </summary>
    private DooberParticleSystem Make(float lifetime)
    {
        var go = W.CreateObject("Burst", null, deferLifecycle: true);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        emitter.StartLifetime = lifetime;
        emitter.StartSpeed = 0f; // the particles stay put: only the test's collisions hit the target
        var doober = go.AddComponent<DooberParticleSystem>();
        doober._particleSystem = emitter;
        doober._target = W.CreateObject("Target").Transform;
        doober._onParticleReachedTarget = new BindableEvent();
        doober._onParticleReachedTarget.AddListener(() => _credits++);
        doober._cameraDistance = 5f;
        W.WakeTree(go);
        W.Step(Frame);
        return doober;
    }

    private void Run(float seconds)
    {
        // Rounds to whole frames: 0.3 s is 19.2 frames, so 19 steps run.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
        {
            W.Step(Frame);
        }
    }

    [Fact]
    public void Hits_are_credited_on_impact_and_the_rest_when_the_lifetime_is_over()
    {
        var doober = Make(lifetime: 1f);
        doober.Emit(10);
        Run(0.25f);
        for (int i = 0; i < 3; i++)
        {
            doober.OnParticleCollision(doober._target!.GameObject);
        }

        Assert.Equal(3, _credits);
        Assert.Equal(7, doober._dooberCount);

        // 16 + 32 = 48 frames since the burst, short of the 64 in one second, so the other seven
        // still wait.
        Run(0.5f);
        Assert.Equal(3, _credits);

        // 19 more frames make 67, past the lifetime.
        Run(0.3f);
        Assert.Equal(10, _credits);
        Assert.Equal(0, doober._dooberCount);

        // A stray hit after the flush is not a coin.
        doober.OnParticleCollision(doober._target!.GameObject);
        Assert.Equal(10, _credits);
    }

    [Fact]
    public void A_second_burst_adds_to_the_pending_and_waits_the_whole_lifetime_again()
    {
        var doober = Make(lifetime: 1f);
        doober.Emit(4);
        Run(0.75f);
        doober.Emit(0); // still restarts the wait
        // 96 frames after the first burst but only 48 after the restart, so nothing is credited
        // yet.
        Run(0.75f);
        Assert.Equal(0, _credits);

        doober.Emit(6);
        Run(1.1f);

        Assert.Equal(10, _credits);
    }

    [Fact]
    public void A_lifetime_of_zero_credits_everything_on_the_first_step()
    {
        var doober = Make(lifetime: 0f);

        // No step follows: the credits must arrive inside this call.
        doober.Emit(5);

        Assert.Equal(5, _credits);
        Assert.Equal(0, doober._dooberCount);
    }

    [Fact]
    public void The_target_is_placed_over_the_followed_object_at_the_camera_distance()
    {
        var doober = Make(lifetime: 1f);
        var camera = W.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        var follow = W.CreateObject("Counter").Transform;
        follow.Position = new Vector3(0f, 10f, 20f);
        doober._camera = _f.Asset<CameraVariable>("Cam");
        doober._camera.Value = camera;
        doober._targetFollowTransform = _f.Asset<TransformVariable>("Follow");
        doober._targetFollowTransform.Value = follow;

        doober.Emit(1);

        // The counter lies straight ahead along Z, so five units from the camera towards it gives
        // Z = 5, not its own 20.
        Assert.Equal(new Vector3(0f, 10f, 5f), doober._target!.Position);
    }
}
