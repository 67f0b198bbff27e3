/*
 * Checks when a playing clip raises its events, how often, in which order and on which components.
 * Setup builds a fresh world, recorder, player and clip for each test, which then plays the clip,
 * steps the world and compares the recorder's list of calls and frame numbers. Fixture steps last
 * 1/60 s, so an event at 0.5 s is expected in frame 30, while longer direct steps put several
 * events into one frame.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>An animated object with an event recorder and a player holding one clip named "Clip".</summary>
    private static (AnimationFixture F, ClipPlayer Player, EventRecorder Recorder, AnimationClip Clip) Setup(
        float length, bool loop, params (float Time, string Name)[] events)
    {
        var f = new AnimationFixture();
        var recorder = f.Object.AddComponent<EventRecorder>();
        var player = f.Object.AddComponent<ClipPlayer>();
        var clip = f.World.CreateAsset<AnimationClip>("Clip");
        clip.Length = length;
        clip.Loop = loop;
        foreach (var (time, name) in events)
        {
            // Events keep the order they are added in, so a test can reach them through
            // clip.Events by the index of its argument.
            clip.AddEvent(time, name);
        }

        player.AddClip(clip);
        return (f, player, recorder, clip);
    }

    /// <summary>
    /// The 90 frames run past the clip's end at frame 60, so stopping there must not raise the
    /// event again.
    /// </summary>
    [Fact]
    public void AnEventIsRaisedOnceInTheFrameTheClipPassesItsTime()
    {
        var (f, player, recorder, _) = Setup(1f, false, (0.5f, "Hit"));
        player.Play("Clip");
        f.Step(90);
        Assert.Equal([("Hit", 30)], recorder.Received);
    }

    [Fact]
    public void AFrameThatSkipsOverSeveralEventsRaisesEachOnceInTimeOrder()
    {
        // Added out of time order: index 0 is at 0.3 s, 1 at 0.1 s and 2 at 0.2 s. The first 0.3 s
        // step includes the event lying exactly on its end, and the second must not repeat it.
        var (f, player, recorder, clip) = Setup(1f, false, (0.3f, "Hit"), (0.1f, "Hit"), (0.2f, "Hit"));
        clip.Events[1].FunctionName = "Count";
        clip.Events[1].IntParameter = 1;
        clip.Events[2].FunctionName = "Count";
        clip.Events[2].IntParameter = 2;
        player.Play("Clip");

        f.World.Step(0.3f);
        f.World.Step(0.3f);

        Assert.Equal([("Count:1", 1), ("Count:2", 1), ("Hit", 1)], recorder.Received);
    }

    /// <summary>
    /// A pass lasts 30 frames. The event at time zero comes with the first step, then with each
    /// wrap at frames 30 and 60; frame 61 shows that a wrap does not raise it twice.
    /// </summary>
    [Fact]
    public void ALoopingClipRaisesItsEventsOnEveryPassAndAtTimeZeroOnceAtTheStart()
    {
        var (f, player, recorder, _) = Setup(0.5f, true, (0f, "Hit"), (0.25f, "Say"));
        player.Play("Clip");
        f.Step(61);

        // the start, then every 30 frames; "Say" a quarter of the way through each pass
        Assert.Equal(
            [("Hit", 1), ("Say:", 15), ("Hit", 30), ("Say:", 45), ("Hit", 60)],
            recorder.Received);
    }

    [Fact]
    public void EventsReachEveryEnabledComponentWithTheArgumentItTakes()
    {
        var (f, player, first, clip) = Setup(1f, false, (0.1f, "Say"));
        clip.Events[0].StringParameter = "done";
        var second = f.Object.AddComponent<EventRecorder>();
        var disabled = f.Object.AddComponent<EventRecorder>();
        disabled.Enabled = false;

        player.Play("Clip");
        f.Step(10);

        Assert.Equal([("Say:done", 6)], first.Received);
        Assert.Equal([("Say:done", 6)], second.Received);
        Assert.Empty(disabled.Received);
    }

    [Fact]
    public void AnEventWithoutAReceiverIsReportedOnce()
    {
        // The 0.1 s loop passes the event about ten times in 60 frames, yet one warning is
        // expected.
        var (f, player, _, _) = Setup(0.1f, true, (0.05f, "NobodyListens"));
        player.Play("Clip");
        f.Step(60);
        Assert.Single(f.Messages(LogLevel.Warning), m => m.Contains("NobodyListens", StringComparison.Ordinal));
    }

    /// <summary>Switches its player to another clip when told to.</summary>
    private sealed class Switcher : Component
    {
        public void SwitchClip() => GetComponent<ClipPlayer>()!.Play("Other");
    }

    [Fact]
    public void AHandlerThatPlaysAnotherClipEndsTheOldClipsEvents()
    {
        // One 0.3 s step covers both events. The handler at 0.1 s calls Play while events are
        // still being raised, so "Hit" at 0.2 s belongs to a clip no longer playing and must be
        // dropped.
        var (f, player, recorder, _) = Setup(1f, false, (0.1f, "SwitchClip"), (0.2f, "Hit"));
        f.Object.AddComponent<Switcher>();
        var other = f.Slide("Other", 1f);
        player.AddClip(other);

        player.Play("Clip");
        f.World.Step(0.3f);
        f.Step(10);

        Assert.Empty(recorder.Received);
        Assert.True(player.IsPlayingClip("Other"));
    }

    [Fact]
    public void TheRelayPatternOfAnimationEventRepeatersWorks()
    {
        // Clips call one public method by name with the event name as its text argument.
        var (f, player, recorder, clip) = Setup(0.5f, false, (0.5f, "Say"));
        // The event sits exactly on the end of a clip that does not loop, and must still arrive in
        // its last frame, 30.
        clip.Events[0].StringParameter = "ShowFinished";
        player.Play("Clip");
        f.Step(30);
        Assert.Equal([("Say:ShowFinished", 30)], recorder.Received);
    }
}
