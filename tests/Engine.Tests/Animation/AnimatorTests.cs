/*
 * Exercises the animator's state machine: conditions, triggers, exit times, any-state transitions,
 * direct jumps, speeds and the reporting of bad data. Each test builds a controller in a new
 * world, assigns it to an animator and only then sets parameters and steps, since assigning is
 * what puts the animator into its starting state. A step makes at most one transition, so the
 * number of steps between assertions matters. OneTransition and Set serve the tests that need just
 * a single parameter, named "p".
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>States Idle (default) and Open, Idle → Open under one condition on one parameter.</summary>
    private static (AnimationFixture F, Animator Animator) OneTransition(AnimatorParameterType type,
        AnimatorConditionMode mode, float threshold = 0f)
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Door");
        controller.AddParameter("p", type);
        // "Open" is named before it is added, which works because target names are not looked up
        // until the controller is in use. "Idle" comes first and so becomes the default state.
        controller.AddState("Idle").AddTransition("Open").When(mode, "p", threshold);
        controller.AddState("Open", f.Slide("Opening", 1f));
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;
        return (f, animator);
    }

    /// <summary>
    /// In each row the "before" value fails the condition, so the two opening steps must stay in
    /// "Idle" and a later move can only come from "after". For IfNot that means starting at 1, as a
    /// false bool would fire at once. The rows with 0.5 against 0.5 and 3 against 3 show that
    /// Greater and Less are strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, 0f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 1f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 0f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 0f, 4f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 0f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 3f, 5f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 3f, 5f, 2f, true)]
    public void TransitionsFollowTheirConditionOnEachKindOfParameter(AnimatorParameterType type,
        AnimatorConditionMode mode, float threshold, float before, float after, bool expectOpen)
    {
        var (f, animator) = OneTransition(type, mode, threshold);
        Set(animator, type, before);
        f.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);

        Set(animator, type, after);
        f.Step();
        Assert.Equal(expectOpen ? "Open" : "Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Rows carry every value as a float so that one theory covers all three kinds: any nonzero
    /// number is true for a bool, and whole numbers convert to int without loss.
    /// </summary>
    private static void Set(Animator animator, AnimatorParameterType type, float value)
    {
        switch (type)
        {
            case AnimatorParameterType.Bool:
                animator.SetBool("p", value != 0f);
                break;
            case AnimatorParameterType.Float:
                animator.SetFloat("p", value);
                break;
            default:
                animator.SetInteger("p", (int)value);
                break;
        }
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionItFires()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Toggle");
        controller.AddParameter("flip", AnimatorParameterType.Trigger);
        // Both transitions wait for the same trigger, so one that stayed set would send the
        // machine back again in the next frame.
        controller.AddState("A").AddTransition("B").When(AnimatorConditionMode.If, "flip");
        controller.AddState("B").AddTransition("A").When(AnimatorConditionMode.If, "flip");
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        animator.SetTrigger("flip");
        f.Step(5);
        Assert.Equal("B", animator.CurrentStateName); // once, not back and forth
        // The state name alone does not settle it: five flips from "A" would also end in "B". The
        // cleared trigger shows that there was one.
        Assert.False(animator.IsTriggerSet("flip"));

        animator.SetTrigger("flip");
        f.Step();
        Assert.Equal("A", animator.CurrentStateName);
    }

    [Fact]
    public void AnUnusedTriggerWaitsUntilAStateUsesItAndCanBeReset()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Waiter");
        controller.AddParameter("ready", AnimatorParameterType.Bool);
        controller.AddParameter("go", AnimatorParameterType.Trigger);
        controller.AddState("Wait").AddTransition("Armed").When(AnimatorConditionMode.If, "ready");
        controller.AddState("Armed").AddTransition("Gone").When(AnimatorConditionMode.If, "go");
        controller.AddState("Gone");
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        // "Wait" has no transition that tests "go", so the trigger stays set through these frames.
        // It is still pending when "Armed" is entered, which is why the next step moves on without
        // another SetTrigger.
        animator.SetTrigger("go");
        f.Step(3);
        Assert.True(animator.IsTriggerSet("go"));
        animator.SetBool("ready", true);
        f.Step();
        Assert.Equal("Armed", animator.CurrentStateName);
        f.Step();
        Assert.Equal("Gone", animator.CurrentStateName); // one transition per frame

        // The move to "Gone" used up the trigger, so this part starts clean. Setting and resetting
        // with no step between leaves nothing for the animator to see.
        animator.Play("Armed");
        animator.SetTrigger("go");
        animator.ResetTrigger("go");
        f.Step(3);
        Assert.Equal("Armed", animator.CurrentStateName);
    }

    [Fact]
    public void AnExitTimeTransitionFiresOnceTheClipHasPlayedThatFar()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Intro");
        // Exit time is a fraction of the clip, not seconds: 1 means all of the 0.5 s, so the move
        // comes in frame 30 and not in frame 29.
        controller.AddState("Intro", f.Slide("IntroClip", 0.5f)).AddTransition("Loop").AfterExitTime(1f);
        controller.AddState("Loop", f.Slide("LoopClip", 1f, distance: 100f, loop: true));
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        f.Step(29);
        Assert.Equal("Intro", animator.CurrentStateName);
        f.Step();
        Assert.Equal("Loop", animator.CurrentStateName);
        Assert.Equal(0f, f.Object.Transform.LocalPosition.X); // the new state shows its first pose at once
        // 15 frames are 0.25 s of a 1 s slide to 100, hence 25. Time counts from the frame after
        // the switch, as that frame itself showed the pose at zero.
        f.Step(15);
        Assert.Equal(25f, f.Object.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AnyStateTransitionsApplyFromEveryOtherState()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Hurt");
        controller.AddParameter("hit", AnimatorParameterType.Trigger);
        // Half of the one second a state without a clip lasts is 0.5 s, or 30 frames, so "Run" has
        // been reached after 31.
        controller.AddState("Walk").AddTransition("Run").AfterExitTime(0.5f);
        controller.AddState("Run");
        controller.AddState("Hurt");
        controller.AddAnyStateTransition("Hurt").When(AnimatorConditionMode.If, "hit");
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        f.Step(31); // a state without a clip counts a length of one second
        Assert.Equal("Run", animator.CurrentStateName);
        animator.SetTrigger("hit");
        f.Step();
        Assert.Equal("Hurt", animator.CurrentStateName);
        animator.SetTrigger("hit");
        f.Step(3);
        Assert.Equal("Hurt", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("hit")); // no any-state transition into the state that plays
    }

    [Fact]
    public void PlayJumpsToAStateByNameAndTheDefaultStateIsWhereItStarts()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Cams");
        controller.AddState("overview");
        controller.AddState("closeup");
        controller.AddState("wide");
        controller.DefaultState = "closeup";
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        // No step has run yet: the default state is entered on assignment, and Play below also
        // takes effect at once. The failed Play returns false, logs the single warning and leaves
        // "wide" playing.
        Assert.Equal("closeup", animator.CurrentStateName);
        Assert.True(animator.Play("wide"));
        Assert.True(animator.IsInState("wide"));
        Assert.False(animator.Play("missing"));
        Assert.Equal("wide", animator.CurrentStateName);
        Assert.Single(f.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each pass is 30 frames with the event halfway, so it falls in frames 15 and 45. The starting
    /// state's clip already advances in the first step, unlike a state entered by a transition,
    /// which spends that frame at time zero.
    /// </summary>
    [Fact]
    public void StateClipsRaiseTheirEventsOncePerPass()
    {
        var f = new AnimationFixture();
        var recorder = f.Object.AddComponent<EventRecorder>();
        var clip = f.Slide("Blink", 0.5f, loop: true);
        clip.AddEvent(0.25f, "Hit");
        var controller = f.World.CreateAsset<AnimatorController>("Eyes");
        controller.AddState("Blinking", clip);
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        f.Step(60);
        Assert.Equal([("Hit", 15), ("Hit", 45)], recorder.Received);
    }

    [Fact]
    public void StateAndAnimatorSpeedsScaleTime()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Fast");
        // The two speeds multiply: 2 * 0.5 = 1, so 30 frames play 0.5 s of the 1 s clip and x
        // reaches 5 of its 10.
        controller.AddState("Run", f.Slide("RunClip", 1f, loop: true)).Speed = 2f;
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Speed = 0.5f;
        f.Step(30);
        Assert.Equal(5f, f.Object.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, animator.CurrentStateNormalizedTime, 3);
    }

    [Fact]
    public void MisusedParametersAreReportedOncePerMistake()
    {
        var (f, animator) = OneTransition(AnimatorParameterType.Bool, AnimatorConditionMode.If);
        // Ten wrong calls are made, but of two kinds only: a float set on a bool, and a name that
        // does not exist. Each kind is logged once, and the mismatched call leaves "p" false, so
        // the transition never fires.
        for (int i = 0; i < 5; i++)
        {
            animator.SetFloat("p", 1f);
            animator.SetBool("missing", true);
            f.Step();
        }

        Assert.Equal(2, f.Messages(LogLevel.Warning).Length);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("p"));
    }

    [Fact]
    public void BrokenStateMachineDataIsReportedAndLeftOut()
    {
        var f = new AnimationFixture();
        var controller = f.World.CreateAsset<AnimatorController>("Broken");
        controller.AddParameter("n", AnimatorParameterType.Int);
        // The first declaration of a name wins, so "n" stays an int; the Equals transition and
        // SetInteger below depend on that.
        controller.AddParameter("n", AnimatorParameterType.Float);
        var start = controller.AddState("Start");
        start.AddTransition("Nowhere").When(AnimatorConditionMode.If, "n");
        start.AddTransition("End").When(AnimatorConditionMode.If, "n"); // If cannot test an int
        start.AddTransition("End").When(AnimatorConditionMode.Greater, "ghost");
        start.AddTransition("End"); // no condition, no exit time
        start.AddTransition("End").When(AnimatorConditionMode.Equals, "n", 2f);
        controller.AddState("End");
        controller.AddState("End");
        controller.DefaultState = "Nope";
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;

        // Checked before any step, as the data is examined on assignment. With "Nope" unknown, the
        // first state serves as the default.
        Assert.Equal("Start", animator.CurrentStateName);
        var errors = f.Messages(LogLevel.Error);
        // One error per mistake: the second "n", the unknown target, If on an int, the unknown
        // parameter, the transition with nothing to wait for, the second "End" and the unknown
        // default state. The "Nowhere" transition is wrong in two ways but counts once.
        Assert.Equal(7, errors.Length);
        Assert.All(errors, e => Assert.Contains("state machine 'Broken'", e, StringComparison.Ordinal));

        animator.SetInteger("n", 2);
        f.Step();
        Assert.Equal("End", animator.CurrentStateName); // the sound transition still works
    }
}
