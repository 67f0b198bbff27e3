/*
 * Wires components to variable assets or recording events in a fresh world and checks what reaches
 * the canvas, image, animator or log. Make, or the same steps written out, creates an object
 * asleep, fills its fields and wakes it, so the component starts with its settings in place.
 * Variable changes are checked straight after the write, while animation, physics, start and
 * proximity are checked after W.Step has moved time on. Errors reads the world's log; several
 * tests end by asserting that it is empty, so a setup mistake that is only logged fails too.
 */
using System.Numerics;
using _Project;
using Engine.Animation;
using Engine.Core;
using Engine.Core.Events;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

/// <summary>
/// The exposers, the proximity trigger, the camera, image, token and animation bindings, and the track placement
/// the levels' props stand by, in small worlds built in code.
/// </summary>
public sealed class ExposerTests
{
    private const float Frame = 1f / 60f;

    private readonly VariableFixture _f = new();

    private World W => _f.World;

    /// <summary>
    /// Settings run between AddComponent and WakeTree, so enable code sees the fields filled. The
    /// object takes the component's type name unless a test needs a known one.
    /// </summary>
    private T Make<T>(Action<T> settings, string? name = null)
        where T : Component, new()
    {
        var go = W.CreateObject(name ?? typeof(T).Name, null, deferLifecycle: true);
        var component = go.AddComponent<T>();
        settings(component);
        W.WakeTree(go);
        return component;
    }

    /// <summary>
    /// A lazy query: it runs over the log again at each use, so it includes errors logged up to
    /// that moment.
    /// </summary>
    private IEnumerable<string> Errors => W.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// Events that share one list show their order relative to each other, not just that they
    /// fired.
    /// </summary>
    private static BindableEvent Recording(List<string> log, string what)
    {
        var e = new BindableEvent();
        e.AddListener(() => log.Add(what));
        return e;
    }

    [Fact]
    public void The_canvas_camera_and_the_image_sprite_follow_their_variables()
    {
        var cameras = _f.Asset<CameraVariable>("Camera");
        var first = W.CreateObject("First").AddComponent<Camera>();
        var second = W.CreateObject("Second").AddComponent<Camera>();
        // Set before the component wakes, so the canvas must get its camera on enable, with no
        // change event to help.
        cameras.Value = first;
        var canvas = W.CreateObject("Sign").AddComponent<Canvas>();
        Make<SetCanvasCamera>(s =>
        {
            s._reference = new CameraReference(cameras);
            s._canvas = canvas;
        });
        Assert.Same(first, canvas.WorldCamera); // on enable

        cameras.Value = second;
        Assert.Same(second, canvas.WorldCamera);

        var star = W.CreateAsset<Sprite>("star");
        var ring = W.CreateAsset<Sprite>("ring");
        var sprites = _f.Asset<SpriteVariable>("Picture", v => v._defaultValue = star);
        var image = W.CreateObject("Picture").AddComponent<Image>();
        Make<ImageReferenceBehaviour>(b =>
        {
            b._reference = new SpriteReference(sprites);
            b._image = image;
        });
        Assert.Same(star, image.Sprite);
        sprites.Value = ring;
        Assert.Same(ring, image.Sprite);
        Assert.Empty(Errors);
    }

    public static TheoryData<string?, string?, bool> CompareCases => new()
    {
        { "A", "A", true },
        { "B", "A", false },
        { null, "A", false },
        { null, null, true }, // two absent tokens are the same
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void Comparing_tokens_raises_both_answers_on_every_change(string? held, string? compareTo, bool same)
    {
        var tokens = new Dictionary<string, EmptyScriptableObject> { ["A"] = _f.Asset<EmptyScriptableObject>("A"), ["B"] = _f.Asset<EmptyScriptableObject>("B") };
        var other = _f.Asset<EmptyScriptableObject>("Other");
        // Starts on a token that no row uses, so assigning the row's token is a real change, also
        // when it is null.
        var variable = _f.Asset<EmptyScriptableObjectVariable>("Token", v => v._defaultValue = other);
        var answers = new List<string>();
        Make<CompareVariableObject>(c =>
        {
            c._reference = new Reference<EmptyScriptableObject?, EmptyScriptableObjectVariable>(variable);
            c._compareTo = compareTo is null ? null : tokens[compareTo];
            c._onEquals = new BindableEvent<bool>();
            c._onEquals.AddListener(v => answers.Add($"equals {v}"));
            c._onNotEquals = new BindableEvent<bool>();
            c._onNotEquals.AddListener(v => answers.Add($"not equals {v}"));
        });
        // Drops what waking may have raised, leaving only the answers to the change.
        answers.Clear();

        variable.Value = held is null ? null : tokens[held];

        // Both events fire whatever the outcome, with opposite flags: B against A gives "equals
        // False" and "not equals True".
        Assert.Equal([$"equals {same}", $"not equals {!same}"], answers);
    }

    [Fact]
    public void The_clip_starts_at_its_offset_pauses_in_its_pose_and_starts_over_when_enabled_again()
    {
        var clip = new AnimationClip { Name = "Turn", Loop = true };
        // 360 degrees in 3 seconds is 120 a second, so the offset of 1 second means 120 degrees
        // and one frame adds 2. The ranges below allow for that frame.
        clip.AddCurve("", "Transform.LocalEulerAngles.z", AnimationCurve.Linear(0f, 0f, 3f, 360f));
        var player = W.CreateObject("Rotor", null, deferLifecycle: true).AddComponent<ClipPlayer>();
        player.DefaultClip = clip;
        player.PlayAutomatically = false;
        var controller = player.GameObject.AddComponent<LegacyAnimationController>();
        controller._animation = player;
        controller._playOffsetAnimationAutomatically = true;
        controller._offset = 1f;
        W.WakeTree(player.GameObject);
        W.Step(Frame);
        Assert.InRange(player.Transform.LocalEulerAngles.Z, 119.9f, 122.1f); // 1 s (and at most a frame) into a turn of 3 s

        W.Step(0.5f);
        controller.PauseAnimation();
        float held = player.Transform.LocalEulerAngles.Z;
        W.Step(0.5f);
        Assert.Equal(held, player.Transform.LocalEulerAngles.Z, 3);

        // Switching off and on has to undo the pause as well as the position: 1 second of offset
        // plus the 0.25 stepped gives 150 degrees.
        controller.Enabled = false;
        controller.Enabled = true;
        W.Step(0.25f);
        // Enabled again it runs at speed 1 once more, from its offset again: 1.25 s into the turn.
        Assert.InRange(player.Transform.LocalEulerAngles.Z, 149.9f, 152.1f);

        // Now the pause is refused, so the pose must keep changing; a quarter of a second is worth
        // 30 degrees.
        controller._canBePaused = false;
        controller.PauseAnimation();
        float moving = player.Transform.LocalEulerAngles.Z;
        W.Step(0.25f);
        Assert.NotEqual(moving, player.Transform.LocalEulerAngles.Z);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_parameter_controller_writes_only_the_kind_each_entry_names()
    {
        var controllerAsset = new AnimatorController { Name = "Beacon" };
        controllerAsset.AddParameter("speed", AnimatorParameterType.Float);
        controllerAsset.AddParameter("on", AnimatorParameterType.Bool);
        controllerAsset.AddParameter("level", AnimatorParameterType.Int);
        controllerAsset.AddState("Idle");
        var speed = _f.Asset<FloatVariable>("Speed", v => v._defaultValue = 0.25f);
        var on = _f.Asset<BoolVariable>("On", v => v._defaultValue = true);
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 3);
        var animator = W.CreateObject("Beacon", null, deferLifecycle: true).AddComponent<Animator>();
        animator.Controller = controllerAsset;
        var parameters = animator.GameObject.AddComponent<AnimatorParameterController>();
        parameters._animator = animator;
        // The first and last entries carry both a float and an int source. _type picks the one to
        // read, so speed must become 0.25 rather than 3, and level 3 rather than 0.25.
        parameters._parameters =
        [
            new AnimatorParameterController.Parameter { _parameterName = "speed", _type = AnimatorParameterController.ParameterType.Float, _floatValue = new FloatReference(speed), _intValue = new IntReference(level) },
            new AnimatorParameterController.Parameter { _parameterName = "on", _type = AnimatorParameterController.ParameterType.Bool, _boolValue = new BoolReference(on) },
            new AnimatorParameterController.Parameter { _parameterName = "level", _type = AnimatorParameterController.ParameterType.Int, _intValue = new IntReference(level), _floatValue = new FloatReference(speed) },
        ];
        W.WakeTree(animator.GameObject);

        // No step is taken before this: waking alone must write the values to the animator.
        Assert.Equal(0.25f, animator.GetFloat("speed"));
        Assert.True(animator.GetBool("on"));
        Assert.Equal(3, animator.GetInteger("level"));

        speed.Value = 0.75f;
        level.Value = 9;
        on.Value = false;

        Assert.Equal(0.75f, animator.GetFloat("speed"));
        Assert.Equal(9, animator.GetInteger("level"));
        Assert.False(animator.GetBool("on"));
        Assert.Empty(Errors); // the float entry's int source and the int entry's float source wrote nothing
    }

    [Fact]
    public void Collisions_reach_the_exposer_for_the_layers_of_its_mask_only()
    {
        var log = new List<string>();
        var pad = W.CreateObject("Pad", null, deferLifecycle: true);
        pad.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var exposer = pad.AddComponent<ExposeCollisionEvents>();
        // A mask has one bit per layer: 1 << 8 is 256, which includes layer 8, while layer 0 has
        // bit 1 and is left out.
        exposer._layerMask = 1 << 8;
        exposer._onCollisionEnter = Recording(log, "enter");
        exposer._onCollisionExit = Recording(log, "exit");
        W.WakeTree(pad);

        // The pad is 1 high and centred on the origin, so its top is at 0.5. A ball of radius 0.5
        // starting at 1.2 has its underside at 0.7 and falls 0.2 before it touches.
        GameObject Drop(int layer, float x)
        {
            var ball = W.CreateObject("Ball");
            ball.Layer = layer;
            ball.Transform.Position = new Vector3(x, 1.2f, 0f);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            return ball;
        }

        var ignored = Drop(0, -1f);
        var heard = Drop(8, 1f);
        for (int i = 0; i < 30; i++)
        {
            W.Step(Frame);
        }

        Assert.Equal(["enter"], log); // only the ball on layer 8
        // The ignored ball goes while it lies on the pad, and must not be logged as an exit.
        W.Destroy(ignored);
        // Lifted clear by hand and stopped, so the contact ends; two steps let the exit be raised.
        heard.Transform.Position = new Vector3(1f, 5f, 0f);
        heard.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        W.Step(Frame);
        W.Step(Frame);
        Assert.Equal(["enter", "exit"], log);
    }

    [Fact]
    public void The_lifecycle_exposer_raises_each_point_of_its_life_in_order()
    {
        var log = new List<string>();
        var exposer = Make<ExposeLifecycleEvents>(e =>
        {
            e._onAwake = Recording(log, "awake");
            e._onEnable = Recording(log, "enable");
            e._onStart = Recording(log, "start");
            e._onDisable = Recording(log, "disable");
            e._onDestroy = Recording(log, "destroy");
        });
        W.Step(Frame);
        // The object is enabled twice but start is expected once, and destroying it while active
        // has to raise disable before destroy.
        exposer.GameObject.SetActive(false);
        exposer.GameObject.SetActive(true);
        W.Step(Frame);
        W.Destroy(exposer.GameObject);
        W.Step(Frame);

        Assert.Equal(["awake", "enable", "start", "disable", "enable", "disable", "destroy"], log);
    }

    /// <summary>
    /// The distance is inclusive: with a reach of 3, a target 3 away fires and one 3.01 away does
    /// not.
    /// </summary>
    public static TheoryData<string, float, bool> ProximityCases => new()
    {
        { "not activated", 1f, false },
        { "activated, too far", 3.01f, false },
        { "activated, exactly at the distance", 3f, true },
        { "activated, inside", 0f, true },
    };

    [Theory]
    [MemberData(nameof(ProximityCases))]
    public void The_proximity_trigger_fires_once_when_the_target_comes_within_its_distance(string activated, float apart, bool fires)
    {
        var reach = _f.Asset<FloatVariable>("Reach", v => v._defaultValue = 3f);
        var targets = _f.Asset<TransformVariable>("Target");
        var car = W.CreateObject("Car").Transform;
        // The trigger will stand at x = 10 with the same y and z, so the distance equals apart; 13
        // - 10 is exact in a float, which keeps the boundary row reliable.
        car.Position = new Vector3(10f + apart, 0f, 5f);
        int fired = 0;
        var trigger = Make<ProximityTrigger>(p =>
        {
            p._distance = reach;
            p._target = targets;
            p._onTrigger = new BindableEvent();
            p._onTrigger.AddListener(() => fired++);
        });
        trigger.Transform.Position = new Vector3(10f, 0f, 5f);
        // The label also steers the test: only this exact text skips activation.
        if (activated != "not activated")
        {
            trigger.Activate();
        }

        W.Step(Frame); // no target yet: nothing happens
        Assert.Equal(0, fired);
        targets.Value = car;
        W.Step(Frame);
        Assert.Equal(fires ? 1 : 0, fired);

        if (fires)
        {
            // Away and back: a proximity trigger fires once in its life.
            car.Position = new Vector3(100f, 0f, 0f);
            W.Step(Frame);
            // Back at distance 0, where a trigger that could fire again would do so.
            car.Position = trigger.Transform.Position;
            W.Step(Frame);
        }

        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_proximity_trigger_set_to_fire_automatically_fires_when_activated()
    {
        int fired = 0;
        // Distance and target stay unset, and the step after activation gives a second firing the
        // chance to show.
        var trigger = Make<ProximityTrigger>(p =>
        {
            p._triggerAutomatically = true;
            p._onTrigger = new BindableEvent();
            p._onTrigger.AddListener(() => fired++);
        });

        trigger.Activate();
        W.Step(Frame);

        Assert.Equal(1, fired);
        Assert.Empty(Errors); // no distance or target is needed for that
    }

    public static TheoryData<Vector3, Vector3, Vector3> PlacementCases => new()
    {
        // track direction, where the object stands, the way it faces
        { Vector3.UnitZ, new Vector3(2f, 0f, 7f), Vector3.UnitZ },
        { Vector3.UnitX, new Vector3(7f, 0f, -2f), Vector3.UnitX }, // heading +x, its right is -z
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Track_placement_stands_an_object_along_and_beside_the_track_facing_its_way(Vector3 direction, Vector3 stands, Vector3 faces)
    {
        var path = W.CreateObject("Track").AddComponent<PathCreator>();
        path.BezierPath = new BezierPath([Vector3.Zero, direction * 40f], false, PathSpace.XZ);
        var car = W.CreateObject("Car").Transform;
        // Two along the track, raised by 0.5 and half a unit off the line. For +z this is (-0.5,
        // 0.5, 2), and the expected spot is (2, 0, 7): 2 + 5 along and 2 to the right, so the
        // car's own height and sideways offset do not carry over.
        car.Position = direction * 2f + new Vector3(0f, 0.5f, 0f) + Vector3.Cross(direction, Vector3.UnitY) * 0.5f; // beside the line

        var placed = Make<TrackPlacement>(p =>
        {
            p.from = car;
            p.distance = 5f;
            p.side = 2f;
        });

        Assert.Equal(stands, placed.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Equal(faces, Vector3.Transform(Vector3.UnitZ, placed.Transform.Rotation), new Vector3Comparer(0.01f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Track_placement_without_its_start_reports_the_field_and_leaves_the_object_where_it_was()
    {
        var path = W.CreateObject("Track").AddComponent<PathCreator>();
        path.BezierPath = new BezierPath([Vector3.Zero, new Vector3(0f, 0f, 40f)], false, PathSpace.XZ);
        // The start stays unset, and the name is given because the message has to contain it.
        var orphan = Make<TrackPlacement>(p => p.distance = 5f, name: "Gate");

        Assert.Equal(Vector3.Zero, orphan.Transform.Position);
        Assert.Single(Errors, e => e.Contains("TrackPlacement on 'Gate': from is not set", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares by distance, since points found on a curve are not exact to the last digit.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
