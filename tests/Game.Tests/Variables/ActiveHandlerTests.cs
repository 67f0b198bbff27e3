/*
 * Checks how ActiveHandler turns a bool variable into the active state of a target object, with
 * and without show and hide animations. A test sets up its variable and animation first, then
 * MakeHandler wires and wakes the handler; from there on, changing the variable drives it and Step
 * moves the world's clock. Clip animations end by game time, state machine animations by a named
 * event that reaches the handler through an AnimationEventRepeater. Counters and lists on the
 * start and finish events show whether an animation ran to its end or was cancelled.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class ActiveHandlerTests
{
    /// <summary>
    /// Long enough to count by hand: a clip of 0.3 s takes three frames.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly VariableFixture _f = new();

    /// <summary>
    /// Builds the handler with its lifecycle held back, so the reference, the target and the test's
    /// own settings are in place before WakeTree enables it. Waking earlier would let it read unset
    /// fields. The target is a separate object, so hiding it does not disable the handler.
    /// </summary>
    private (ActiveHandler Handler, GameObject Target) MakeHandler(BoolVariable shown, Action<ActiveHandler>? settings = null)
    {
        var target = _f.World.CreateObject("Panel");
        var go = _f.World.CreateObject("Handler", null, deferLifecycle: true);
        var handler = go.AddComponent<ActiveHandler>();
        handler._reference = new BoolReference(shown);
        handler._target = target;
        settings?.Invoke(handler);
        _f.World.WakeTree(go);
        return (handler, target);
    }

    /// <summary>
    /// Automatic play is switched off so that the clip runs only when the handler starts it;
    /// otherwise IsPlayingClip would prove nothing.
    /// </summary>
    private ClipPlayer ClipPlayerWith(string clipName, float length)
    {
        var player = _f.World.CreateObject("Animated").AddComponent<ClipPlayer>();
        var clip = _f.Asset<AnimationClip>(clipName, c => c.Length = length);
        player.PlayAutomatically = false;
        player.AddClip(clip);
        return player;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _f.World.Step(Frame);
        }
    }

    [Fact]
    public void Without_animations_the_target_follows_the_value_at_once()
    {
        var shown = _f.Asset<BoolVariable>("Shown", v => v._defaultValue = true);
        var (_, target) = MakeHandler(shown);
        Assert.True(target.ActiveSelf);

        shown.Value = false;
        Assert.False(target.ActiveSelf);

        shown.Value = true;
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Enabling_while_false_hides_the_target()
    {
        var shown = _f.Asset<BoolVariable>("Shown");
        // The target is created active, so only the handler's own reading of the value on enabling
        // can have hidden it, with no change event involved.
        var (_, target) = MakeHandler(shown);

        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void A_hide_animation_plays_before_the_target_goes()
    {
        var shown = _f.Asset<BoolVariable>("Shown", v => v._defaultValue = true);
        var player = ClipPlayerWith("FadeOut", 0.3f);
        var (_, target) = MakeHandler(shown, h => h._hideAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animation,
            _animation = player,
            _animationName = "FadeOut",
        });

        shown.Value = false;
        // The clip starts inside the assignment, before any frame has passed.
        Assert.True(player.IsPlayingClip("FadeOut"));
        // After two frames 0.2 s of 0.3 s have played, so the target must still be there; the
        // third frame ends the clip and hides it.
        Step(2);
        Assert.True(target.ActiveSelf);
        Step(1);

        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void A_show_during_the_hide_animation_cancels_the_hide()
    {
        var shown = _f.Asset<BoolVariable>("Shown", v => v._defaultValue = true);
        var player = ClipPlayerWith("FadeOut", 0.3f);
        var finished = 0;
        var onFinish = new BindableEvent();
        onFinish.AddListener(() => finished++);
        var (_, target) = MakeHandler(shown, h => h._hideAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animation,
            _animation = player,
            _animationName = "FadeOut",
            _onFinish = onFinish,
        });

        shown.Value = false;
        Step(1);
        shown.Value = true;
        // Five more frames reach 0.6 s in all, well past the 0.3 s at which the hide would have
        // ended. A hide left running would have switched the target off and raised the finish
        // event by now.
        Step(5);

        Assert.True(target.ActiveSelf);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Changes_wait_for_the_animation_of_the_game_time_not_the_real_time()
    {
        var shown = _f.Asset<BoolVariable>("Shown", v => v._defaultValue = true);
        var player = ClipPlayerWith("FadeOut", 0.3f);
        var (_, target) = MakeHandler(shown, h => h._hideAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animation,
            _animation = player,
            _animationName = "FadeOut",
        });

        _f.World.Time.TimeScale = 0f;
        shown.Value = false;
        // Ten frames are a full second of real time, over three times the clip's length, but no
        // game time passes at a scale of 0.
        Step(10);
        Assert.True(target.ActiveSelf);

        _f.World.Time.TimeScale = 1f;
        // The clip needs three frames of 0.1 s at normal speed; the fourth leaves room for
        // rounding and for the frame in which the wait ends.
        Step(4);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void An_empty_animation_raises_its_start_but_not_its_finish()
    {
        var calls = new List<string>();
        var onStart = new BindableEvent();
        var onFinish = new BindableEvent();
        onStart.AddListener(() => calls.Add("start"));
        onFinish.AddListener(() => calls.Add("finish"));
        var shown = _f.Asset<BoolVariable>("Shown");
        // No type, clip or animator is set. The variable is false on enabling, so the show
        // animation first runs on the assignment below, and an entry made on enabling would appear
        // in the list as a second "start".
        MakeHandler(shown, h => h._showAnimation = new AnimationCoroutine { _onStart = onStart, _onFinish = onFinish });

        shown.Value = true;

        Assert.Equal(["start"], calls);
    }

    [Fact]
    public void A_state_machine_animation_waits_for_its_finishing_event_only()
    {
        var animated = _f.World.CreateObject("Door");
        // The animator gets no controller, so no state or clip can end the wait; only the
        // repeater's event can.
        var animator = animated.AddComponent<Animator>();
        var repeater = animated.AddComponent<AnimationEventRepeater>();
        var finished = 0;
        var onFinish = new BindableEvent();
        onFinish.AddListener(() => finished++);
        var shown = _f.Asset<BoolVariable>("Shown");
        var (_, target) = MakeHandler(shown, h => h._showAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animator,
            _animator = animator,
            _animatorFinishedEventName = "Opened",
            _onFinish = onFinish,
        });

        shown.Value = true;
        Assert.True(target.ActiveSelf);
        // The target is shown at once while the handler listens on the repeater. This one listener
        // is the wait itself, and its count shows below when the wait is over.
        Assert.Equal(1, repeater.onAnimationEvent.ListenerCount);
        // An event of another name must neither finish the animation nor drop the listener, and
        // passing frames must not do so either.
        repeater.RepeatAnimationEvent("Halfway");
        Step(3);
        Assert.Equal(0, finished);
        Assert.Equal(1, repeater.onAnimationEvent.ListenerCount);

        repeater.RepeatAnimationEvent("Opened");
        Step(1);

        Assert.Equal(1, finished);
        // The listener is removed with the wait; left behind, it would add one more on each later
        // show.
        Assert.Equal(0, repeater.onAnimationEvent.ListenerCount);
    }

    [Fact]
    public void A_state_machine_without_a_repeater_does_not_wait()
    {
        // The object has an animator but no AnimationEventRepeater, so "Opened" could never be
        // heard. The finish is therefore expected within the assignment, with no Step in between.
        var animator = _f.World.CreateObject("Door").AddComponent<Animator>();
        var finished = 0;
        var onFinish = new BindableEvent();
        onFinish.AddListener(() => finished++);
        var shown = _f.Asset<BoolVariable>("Shown");
        MakeHandler(shown, h => h._showAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animator,
            _animator = animator,
            _animatorFinishedEventName = "Opened",
            _onFinish = onFinish,
        });

        shown.Value = true;

        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_clip_calling_the_repeater_by_name_ends_the_wait()
    {
        var animated = _f.World.CreateObject("Door");
        var animator = animated.AddComponent<Animator>();
        animated.AddComponent<AnimationEventRepeater>();
        // The clip calls the method by its name as text, 0.2 s in and with "Opened" as the
        // argument. Taking the name through nameof keeps the text right if the method is renamed.
        var clip = _f.Asset<AnimationClip>("Open", c => c.AddEvent(0.2f, nameof(AnimationEventRepeater.RepeatAnimationEvent), "Opened"));
        var controller = _f.Asset<AnimatorController>("DoorController");
        controller.AddParameter("open", AnimatorParameterType.Bool);
        controller.AddState("Closed");
        controller.AddState("Opening", clip);
        // Setting the bool "open" moves the machine out of Closed into Opening, whose clip carries
        // the event. The handler sets that bool through _animatorBool, so the whole chain starts
        // from the variable.
        controller.AddAnyStateTransition("Opening").When(AnimatorConditionMode.If, "open");
        animator.Controller = controller;
        var finished = 0;
        var onFinish = new BindableEvent();
        onFinish.AddListener(() => finished++);
        var shown = _f.Asset<BoolVariable>("Shown");
        MakeHandler(shown, h => h._showAnimation = new AnimationCoroutine
        {
            _type = AnimationCoroutine.Type.Animator,
            _animator = animator,
            _animatorBool = "open",
            _animatorFinishedEventName = "Opened",
            _onFinish = onFinish,
        });

        shown.Value = true;
        Assert.True(animator.GetBool("open"));
        // Six frames give 0.6 s, enough for the transition and for the event at 0.2 s into the
        // clip.
        Step(6);

        Assert.Equal(1, finished);
    }
}
