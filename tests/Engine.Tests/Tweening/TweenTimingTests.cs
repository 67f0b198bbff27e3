/*
 * Steps a world frame by frame and checks when tweens start, move, loop, pause, complete and stop.
 * A test builds a TweenClock, starts tweens in its world, calls Step with a number of frames, then
 * compares the tweened value and the frame numbers that Mark collected in a list. The expected
 * numbers rest on 60 frames to the second, so a tween of 1 second takes 60 frames. Most cases set
 * a linear ease, which makes the value equal to the elapsed share of the duration. The
 * failing-setter case builds its own world, because it needs exceptions logged and not rethrown.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTimingTests
{
    /// <summary>Makes a tween in its Update of a chosen frame, like game code does.</summary>
    private sealed class TweenMaker : Component
    {
        /// <summary>
        /// Compared for equality with the frame counter, so Make runs in that one frame and not in
        /// later ones.
        /// </summary>
        public int AtFrame { get; set; }

        public Func<Tween>? Make { get; set; }

        public Tween? Made { get; private set; }

        protected internal override void Update()
        {
            if (Time.FrameCount == AtFrame)
            {
                // Make has to be set before that frame comes; the null-forgiving operator checks
                // nothing, and a missing delegate would throw here.
                Made = Make!();
            }
        }
    }

    [Fact]
    public void ATweenReachesItsEndAndCompletesInTheFrameItsDurationRunsOut()
    {
        var c = new TweenClock();
        var done = new List<int>();
        c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(c.Mark(done));

        c.Step(30);
        Assert.Equal(0.5f, c.Value, 3);
        // 59 of 60 frames have run, so the value is about 59/60 and the callback must still be
        // waiting.
        c.Step(29);
        Assert.True(c.Value < 1f);
        Assert.Empty(done);
        c.Step();
        // Compared without a tolerance: the last frame has to land on the target itself, not on a
        // sum of small steps close to it.
        Assert.Equal(1f, c.Value);
        Assert.Equal([60], done);
        // Extra frames show that the callback does not repeat and that the runner has let go of
        // the finished tween.
        c.Step(10);
        Assert.Equal([60], done);
        Assert.Equal(0, c.World.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenMadeDuringUpdateCountsTimeFromThatFrameOn()
    {
        var c = new TweenClock();
        var done = new List<int>();
        var maker = c.World.CreateObject("maker").AddComponent<TweenMaker>();
        maker.AtFrame = 10;
        // 0.5 seconds is 30 frames, so a tween made in frame 10 completes in frame 40. If the
        // frame of its making counted as well, the list would hold 39.
        maker.Make = () => c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).OnComplete(c.Mark(done));

        c.Step(10);
        Assert.Equal(0f, c.Value); // shown at its start in the frame it was made
        c.Step(30);
        Assert.Equal([40], done);
        Assert.Equal(1f, c.Value);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadratic()
    {
        var c = new TweenClock();
        var t = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 1f);
        Assert.Equal(TweenRunner.DefaultEase, t.Ease);
        Assert.Equal(Ease.OutQuad, TweenRunner.DefaultEase);

        c.Step(30);
        Assert.Equal(0.75f, c.Value, 3); // 1 - (1 - 0.5)^2
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenFirstRunsNotWhenItIsMade()
    {
        var c = new TweenClock { Value = 10f };
        c.World.Tweens.To(() => c.Value, v => c.Value = v, 20f, 1f).SetEase(Ease.Linear);
        c.Value = 14f; // changed later in the same frame, before the tween slot
        // Half of the way from 14 to 20 is 17. A start value captured when the tween was made
        // would give 15, half of the way from 10 to 20.
        c.Step(30);
        Assert.Equal(17f, c.Value, 3);
    }

    [Fact]
    public void KillLeavesTheValueWhereItStandsAndSkipsTheCallback()
    {
        var c = new TweenClock();
        var done = new List<int>();
        var t = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(c.Mark(done));
        c.Step(15);
        // 15 of 60 frames give 0.25. The exact value is kept because 60 more frames would have
        // finished the tween had it lived on.
        float atKill = c.Value;

        t.Kill();
        c.Step(60);

        Assert.Equal(atKill, c.Value);
        Assert.Equal(0.25f, atKill, 3);
        Assert.Empty(done);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndRunsTheCallbackOnce()
    {
        var c = new TweenClock();
        var done = new List<int>();
        var t = c.World.Tweens.To(() => c.Value, v => c.Value = v, 5f, 1f).OnComplete(c.Mark(done));
        c.Step(6);

        t.Kill(complete: true);
        // The first call completes the tween at once, in frame 6, well before its natural end in
        // frame 60. The second finds it ended and must not add another entry to the list.
        t.Kill(complete: true);
        c.Step(60);

        Assert.Equal(5f, c.Value);
        Assert.Equal([6], done);
    }

    [Fact]
    public void AnOldHandleIsInertAfterItsTweenEnded()
    {
        var c = new TweenClock();
        var first = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.1f);
        // 0.1 seconds is 6 frames, so the first tween is over by now.
        c.Step(10);
        Assert.False(first.IsActive);
        Assert.True(first.IsComplete);

        float other = 0f;
        var second = c.World.Tweens.To(() => other, v => other = v, 1f, 1f);
        // If the runner gives the ended tween's place to the second one, these calls must not
        // reach it through the old handle. A kill or pause that did would keep the second tween
        // from completing properly.
        first.Kill();
        first.Kill(complete: true);
        first.Pause();
        c.Step(60);

        Assert.True(second.IsComplete);
        Assert.Equal(1f, other);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheTimeScaleIsZeroAndScaledOnesWait()
    {
        var c = new TweenClock();
        float scaled = 0f, unscaled = 0f;
        c.World.Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        c.World.Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUpdate(unscaled: true);
        // Set before the first step, so the scaled tween gets no time at all, while the unscaled
        // one gets its full 30 frames.
        c.World.Time.TimeScale = 0f;

        c.Step(30);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void PausedTimeDoesNotCount()
    {
        var c = new TweenClock();
        var t = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 1f).SetEase(Ease.Linear);
        c.Step(15);
        t.Pause();
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        // The 100 paused frames add nothing: 15 frames before and 15 after make 30 of 60, hence
        // 0.5 at the end.
        c.Step(100);
        Assert.Equal(0.25f, c.Value, 3);
        t.Play();
        c.Step(15);
        Assert.Equal(0.5f, c.Value, 3);
    }

    /// <summary>
    /// One pass lasts 30 frames, so frame 40 is 10 frames, or a third, into the second pass.
    /// Restart runs forward again and shows 1/3; Yoyo runs back from 1 and shows 2/3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1f / 3f)]
    [InlineData(LoopType.Yoyo, 2f / 3f)]
    public void FiniteLoopsPlayEveryPassAndCompleteOnce(LoopType loopType, float thirdIntoSecondPass)
    {
        var c = new TweenClock();
        var done = new List<int>();
        c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .SetLoops(3, loopType).OnComplete(c.Mark(done));

        c.Step(40);
        Assert.Equal(thirdIntoSecondPass, c.Value, 3);
        // Frame 89, one short of three passes of 30 frames, so the ends of the first two passes
        // must not have run the callback.
        c.Step(49);
        Assert.Empty(done);
        c.Step();

        Assert.Equal([90], done);
        Assert.Equal(1f, c.Value); // an odd number of passes ends at the end, also for yoyo
    }

    [Fact]
    public void YoyoRunsBackOnEveryOtherPass()
    {
        var c = new TweenClock();
        // A loop count of -1 repeats without end.
        c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        c.Step(40); // 1/3 into the second (backward) pass
        Assert.Equal(2f / 3f, c.Value, 3);
        c.Step(20); // end of the second pass
        Assert.Equal(0f, c.Value, 3);
    }

    [Fact]
    public void AnEndlessLoopRunsUntilKilled()
    {
        var c = new TweenClock();
        var done = new List<int>();
        var t = c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1)
            .OnComplete(c.Mark(done));
        // A pass is 15 frames, so 607 frames are 40 full passes and 7 frames more, which gives
        // 7/15.
        c.Step(60 * 10 + 7);
        Assert.True(t.IsPlaying);
        Assert.Equal(7f / 15f, c.Value, 3);
        t.Kill();
        // Neither the finished passes nor a plain Kill count as completion.
        Assert.Empty(done);
    }

    /// <summary>
    /// The halves are 0.5 to 0, 1.5 to 2 and 2.5 to 2. Falling ranges work too: 10 to 0 at 0.26 is
    /// 7.4, so 7. A factor above 1 is not clamped, so 1.1 of 100 gives 110, which lets an
    /// overshooting ease pass the target.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.5f, 0)]
    [InlineData(0, 3, 0.5f, 2)]
    [InlineData(0, 5, 0.5f, 2)]
    [InlineData(10, 0, 0.26f, 7)]
    [InlineData(0, 100, 1.1f, 110)]
    public void IntTweensRoundToTheNearestWholeNumberWithHalvesToEven(int from, int to, float t, int expected)
    {
        Assert.Equal(expected, IntMath.Lerp(from, to, t));
    }

    [Fact]
    public void AnIntTweenEndsExactlyOnItsTarget()
    {
        var c = new TweenClock();
        int n = 100;
        c.World.Tweens.To(() => n, v => n = v, 12345, 0.7f);
        // 0.7 seconds is 42 frames, so this also shows that rounding in the summed frame times
        // does not push the end into frame 43.
        c.Step(42);
        Assert.Equal(12345, n);
    }

    [Fact]
    public void TheVectorAndColourKindsInterpolateEveryComponent()
    {
        var c = new TweenClock();
        var v2 = System.Numerics.Vector2.Zero;
        var colour = new Color(0f, 0f, 0f, 0f);
        c.World.Tweens.To(() => v2, v => v2 = v, new System.Numerics.Vector2(2f, -2f), 1f).SetEase(Ease.Linear);
        c.World.Tweens.To(() => colour, v => colour = v, new Color(1f, 0.5f, 0.25f, 1f), 1f).SetEase(Ease.Linear);
        c.Step(30);
        Assert.Equal(1f, v2.X, 3);
        Assert.Equal(-1f, v2.Y, 3);
        Assert.Equal(0.5f, colour.R, 3);
        Assert.Equal(0.25f, colour.G, 3);
        Assert.Equal(0.125f, colour.B, 3);
        Assert.Equal(0.5f, colour.A, 3);
    }

    [Fact]
    public void ACallbackThatMakesATweenStartsItNextFrame()
    {
        var c = new TweenClock();
        float second = 0f;
        Tween? made = null;
        c.World.Tweens.To(() => c.Value, v => c.Value = v, 1f, 0.5f)
            .OnComplete(() => made = c.World.Tweens.To(() => second, v => second = v, 1f, 0.5f).SetEase(Ease.Linear));
        // The callback runs in frame 30 and makes the second tween there. Its value is still 0
        // after that frame, and 15 further frames bring it to half of its 30.
        c.Step(30);
        Assert.NotNull(made);
        Assert.Equal(0f, second);
        c.Step(15);
        Assert.Equal(0.5f, second, 3);
    }

    [Fact]
    public void AFailingSetterStopsOnlyItsTweenAndIsLogged()
    {
        // With rethrowing off, the setter's exception goes to the log and Step carries on with the
        // other tween.
        var w = new World(new WorldOptions { RethrowExceptions = false });
        float ok = 0f;
        var bad = w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        w.Tweens.To(() => ok, v => ok = v, 1f, 1f);
        // Must be on before the first step, as the setter throws early in the run.
        w.Log.Capture = true;
        for (int i = 0; i < 60; i++)
        {
            w.Step(TweenClock.Dt);
        }

        Assert.False(bad.IsActive);
        Assert.Equal(1f, ok);
        // Exactly one entry over 60 frames shows that the tween was dropped at its first failure
        // and not tried again each frame.
        Assert.Single(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }
}
