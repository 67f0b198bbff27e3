using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// A tween made once and restarted must play exactly as a new one made at the same moment would, however often it is
/// replayed and wherever the restart comes from; the runner must never advance it twice in a frame.
/// </summary>
public sealed class TweenRestartTests
{
    /// <summary>Where, in the frame, the second play is asked for.</summary>
    public enum RestartPoint
    {
        /// <summary>Between frames, by the host or a test.</summary>
        BetweenFrames,

        /// <summary>In Update, as game code does.</summary>
        Update,

        /// <summary>In a callback of a sequence made before the tween, while the tween slot runs.</summary>
        EarlierSequenceCallback,

        /// <summary>In a callback of a sequence made after the tween (the tween is advanced before it).</summary>
        LaterSequenceCallback,
    }

    private const int PlayFrame = 20;
    private const int Frames = 60;

    /// <summary>Runs <c>Act</c> in the Update and <c>Late</c> in the LateUpdate of one chosen frame.</summary>
    private sealed class FrameHook : Component
    {
        public int AtFrame { get; set; }

        public Action? Act { get; set; }

        public Action? Late { get; set; }

        protected internal override void Update()
        {
            if (Time.FrameCount == AtFrame)
            {
                Act?.Invoke();
            }
        }

        protected internal override void LateUpdate()
        {
            if (Time.FrameCount == AtFrame)
            {
                Late?.Invoke();
            }
        }
    }

    public static TheoryData<RestartPoint> Points =>
    [
        RestartPoint.BetweenFrames, RestartPoint.Update, RestartPoint.EarlierSequenceCallback,
        RestartPoint.LaterSequenceCallback,
    ];

    [Theory]
    [MemberData(nameof(Points))]
    public void ARestartedTweenPlaysTheFramesOfANewOneMadeAtTheSameMoment(RestartPoint point)
    {
        var fresh = Trace(point, replay: false);
        var replayed = Trace(point, replay: true);

        Assert.Equal(fresh.Values, replayed.Values);
        Assert.Equal(fresh.Completions, replayed.Completions);
        Assert.Equal(fresh.Active, replayed.Active);
    }

    /// <summary>
    /// A tween of 0.5 s plays from frame 1 (so is still running at <see cref="PlayFrame"/> only for the sequence
    /// cases, which keep it busy with a long first play); at <see cref="PlayFrame"/> a second play from the value as
    /// it then stands is asked for: either a new tween (the old one killed) or the old one restarted.
    /// </summary>
    private static (List<float> Values, List<int> Completions, List<int> Active) Trace(RestartPoint point, bool replay)
    {
        var c = new TweenClock();
        var completions = new List<int>();
        bool inSlot = point is RestartPoint.EarlierSequenceCallback or RestartPoint.LaterSequenceCallback;
        Sequence? trigger = null;
        if (point == RestartPoint.EarlierSequenceCallback)
        {
            trigger = c.World.Tweens.Sequence().AppendInterval((PlayFrame - 1) * TweenClock.Dt + 0.001f);
        }

        // In the slot cases the first play is still running when the second is asked for.
        float firstLength = inSlot ? 2f : 0.25f;
        Tween current = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, firstLength).SetEase(Ease.Linear)
            .OnComplete(c.Mark(completions));
        if (point == RestartPoint.LaterSequenceCallback)
        {
            trigger = c.World.Tweens.Sequence().AppendInterval((PlayFrame - 1) * TweenClock.Dt + 0.001f);
        }

        void Again()
        {
            c.Value = 3f;
            if (replay)
            {
                current.ChangeEndValue(2f, 0.5f).Restart();
            }
            else
            {
                current.Kill();
                current = c.World.Tweens.To(() => c.Value, v => c.Value = v, 2f, 0.5f).SetEase(Ease.Linear)
                    .OnComplete(c.Mark(completions));
            }
        }

        trigger?.AppendCallback(Again);

        // The value moves again later in the frame of the second play: a tween that reads its start before the
        // next tween slot (as a new one would) sees that move.
        var hook = c.World.CreateObject("hook").AddComponent<FrameHook>();
        hook.AtFrame = PlayFrame;
        hook.Act = point == RestartPoint.Update ? Again : null;
        hook.Late = () => c.Value += 1f;

        var values = new List<float>();
        var active = new List<int>();
        for (int f = 1; f <= Frames; f++)
        {
            if (point == RestartPoint.BetweenFrames && f == PlayFrame)
            {
                Again();
            }

            c.Step();
            values.Add(c.Value);
            active.Add(c.World.Tweens.ActiveCount);
        }

        return (values, completions, active);
    }

    [Fact]
    public void ATweenRestartedManyTimesInOneFrameIsAdvancedOnceAFrame()
    {
        var c = new TweenClock();
        var tween = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        c.Step(40); // completed and dropped by the runner
        Assert.False(tween.IsActive);

        for (int i = 0; i < 3; i++)
        {
            c.Value = 0f;
            tween.Restart();
            tween.Restart();
            tween.Kill();
            tween.Restart();
            c.Step(15);
            Assert.Equal(0.5f, c.Value, 3);
            Assert.Equal(1, c.World.Tweens.ActiveCount);
            c.Step(15);
            Assert.Equal(1f, c.Value);
            Assert.True(tween.IsComplete);
        }
    }

    [Fact]
    public void AReplayedSequenceRunsEveryCallbackAgainAndItsTweensReadTheirStartsAfresh()
    {
        var c = new TweenClock();
        var calls = new List<int>();
        var done = new List<int>();
        var sequence = c.World.Tweens.Sequence()
            .AppendCallback(c.Mark(calls))
            .Append(c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(c.Mark(calls))
            .OnComplete(c.Mark(done));
        c.Step(30);
        Assert.Equal([1, 15], calls);
        Assert.Equal([15], done);

        // The second play starts from wherever the value now is, not from the first play's start.
        c.Value = 5f;
        sequence.Restart();
        c.Step(8);
        Assert.Equal(5f + (1f - 5f) * 8f / 15f, c.Value, 3);
        c.Step(22);
        Assert.Equal(1f, c.Value);
        Assert.Equal([1, 15, 31, 45], calls);
        Assert.Equal([15, 45], done);
    }

    [Fact]
    public void AReplayedSequenceStoppedHalfwayLeavesNoStaleStateForTheNextPlay()
    {
        var c = new TweenClock();
        var calls = new List<int>();
        var sequence = c.World.Tweens.Sequence()
            .Append(c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(c.Mark(calls));
        c.Step(15);
        sequence.Kill();
        Assert.Equal(0.5f, c.Value, 3);

        c.Value = 0f;
        sequence.Restart();
        c.Step(15);
        Assert.Equal(0.5f, c.Value, 3); // from the start again, not from where the kill left it
        Assert.Empty(calls);
        c.Step(15);
        Assert.Equal([45], calls);
    }

    [Fact]
    public void MisusesAreReportedAndChangeNothing()
    {
        var c = new TweenClock();
        c.World.Log.Capture = true;
        var nested = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        var sequence = c.World.Tweens.Sequence().Append(nested);
        var floats = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f);

        nested.Restart();
        nested.ChangeEndValue(9f, 1f);
        floats.ChangeEndValue(7, 1f); // an int for a tween of a float
        sequence.ChangeEndValue(2f, 1f);

        Assert.Equal(2, c.World.Log.Captured.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal(2, c.World.Log.Captured.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(0.5f, sequence.Duration);
        floats.Kill();
        c.Step(31);
        Assert.Equal(1f, c.Value);
    }

    [Fact]
    public void ATweenWhoseTargetIsGoneStaysStoppedWhenRestarted()
    {
        var c = new TweenClock();
        var target = c.World.CreateObject("target");
        var tween = target.Transform.TweenLocalMove(new System.Numerics.Vector3(1f, 0f, 0f), 0.5f);
        c.Step(40);
        c.World.Destroy(target);
        c.Step();

        tween.Restart();
        c.Step(10);
        Assert.False(tween.IsActive);
        Assert.Equal(0, c.World.Tweens.ActiveCount);
    }
}
