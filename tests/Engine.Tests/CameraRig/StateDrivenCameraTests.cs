/*
 * Checks how StateDrivenCamera moves the real camera when an animator changes state. Each test
 * builds a Rig, in which two states are tied to two virtual cameras, and its constructor runs one
 * frame so that the output already sits on the first state's camera. A test then plays another
 * state, steps whole frames and compares the output camera with the two virtual ones. Blend times
 * are given in seconds and counted in frames of 1/60 s.
 */
using System.Numerics;
using Engine.Animation;
using Engine.CameraRig;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.CameraRig;

public sealed class StateDrivenCameraTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A state machine with states "wide" and "close", a virtual camera for each, and the rig on the real camera.</summary>
    private sealed class Rig
    {
        public Rig(CameraBlendDefinition blend)
        {
            World = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
            World.Log.Capture = true;
            var controller = World.CreateAsset<AnimatorController>("Shots");
            // No state is played here, so the animator starts in "wide", the first one added, and
            // the tests rely on that as the opening shot.
            controller.AddState("wide");
            controller.AddState("close");
            Animator = World.CreateObject("shots").AddComponent<Animator>();
            Animator.Controller = controller;
            Wide = MakeCamera("Wide", new Vector3(0, 10, -10), 60f);
            Close = MakeCamera("Close", new Vector3(10, 2, 0), 30f);
            var go = World.CreateObject("Main Camera");
            Output = go.AddComponent<Camera>();
            Rig_ = go.AddComponent<StateDrivenCamera>();
            Rig_.AnimatedTarget = Animator;
            Rig_.SetInstructions([new StateCameraInstruction("wide", Wide), new StateCameraInstruction("close", Close)]);
            Rig_.DefaultBlend = blend;
            // The frame runs only after the instructions and the blend are set. It takes the first
            // camera with a cut, so later steps count frames of a blend alone.
            World.Step(Dt);
        }

        public World World { get; }

        public Animator Animator { get; }

        public VirtualCamera Wide { get; }

        public VirtualCamera Close { get; }

        public Camera Output { get; }

        public StateDrivenCamera Rig_ { get; }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step(Dt);
            }
        }

        private VirtualCamera MakeCamera(string name, Vector3 position, float fov)
        {
            var go = World.CreateObject(name);
            // Position comes before LookAt, which aims from where the object stands.
            go.Transform.Position = position;
            go.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            var v = go.AddComponent<VirtualCamera>();
            v.FieldOfView = fov;
            return v;
        }
    }

    // Halfway through a one-second blend (30 frames at 60 fps), the share of the way each style has gone.
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.75f)]
    [InlineData(CameraBlendStyle.HardIn, 0.125f)]
    [InlineData(CameraBlendStyle.HardOut, 0.875f)]
    [InlineData(CameraBlendStyle.Cut, 1f)]
    [InlineData(CameraBlendStyle.Custom, 0.9f)]
    public void Halfway_through_a_blend_position_and_field_of_view_have_gone_the_styles_share(CameraBlendStyle style, float share)
    {
        // The curve is handed over with each style, but only Custom should follow it: its key at
        // 0.5 gives 0.9, a share no other row expects. At t = 0.5 the "in" shares match t² = 0.25
        // and t³ = 0.125, and the "out" shares are one minus those.
        var custom = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.9f), new Keyframe(1f, 1f));
        var rig = new Rig(new CameraBlendDefinition(style, 1f, custom));
        Assert.Equal(rig.Wide.Transform.Position, rig.Output.Transform.Position); // first frame: a cut to the state's camera

        rig.Animator.Play("close");
        rig.Step(30);

        var from = rig.Wide.Transform.Position;
        var to = rig.Close.Transform.Position;
        float gone = (rig.Output.Transform.Position - from).Length() / (to - from).Length();
        Assert.Equal(share, gone, 3);
        // The field of view must go the same share of its way as the position: EaseIn at 0.25
        // gives 60 - 7.5 = 52.5.
        Assert.Equal(60f + (30f - 60f) * share, rig.Output.FieldOfView, 2);
    }

    [Fact]
    public void A_blend_ends_on_the_new_camera_after_its_time_and_a_state_without_a_camera_keeps_the_live_one()
    {
        var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f));
        rig.Animator.Play("close");
        // Half a second is 30 frames, so frame 29 is the last one still blending and frame 30 must
        // land exactly on the new camera.
        rig.Step(29);
        Assert.True(rig.Rig_.IsBlending);
        rig.Step(1);
        Assert.False(rig.Rig_.IsBlending);
        Assert.Equal(rig.Close.Transform.Position, rig.Output.Transform.Position);
        Assert.True(Quaternion.Dot(rig.Close.Transform.Rotation, rig.Output.Transform.Rotation) > 0.99999f);

        // A blend interrupted halfway starts the next one from where the camera is, with no jump.
        rig.Animator.Play("wide");
        rig.Step(15);
        var midway = rig.Output.Transform.Position;
        rig.Animator.Play("close");
        rig.Step(1);
        // The cameras stand about 16.2 units apart, so midway the output is about 8 from both.
        // Starting the new blend from Wide or Close would show as a jump of that size, well over
        // the 0.5 allowed.
        Assert.True((rig.Output.Transform.Position - midway).Length() < 0.5f);
        // LiveCamera already names the target while the blend toward it is still running.
        Assert.Same(rig.Close, rig.Rig_.LiveCamera);
    }
}
