/*
 * Pins how a Sequence lays tweens, intervals and callbacks on one timeline and plays them. The
 * tests build sequences in a fresh TweenClock world, step it, and compare tweened values and the
 * frames noted by Mark with times worked out from the durations. At 60 frames per second 0.25 s is
 * 15 frames, so a step placed at 0.75 s is due in frame 45. Building comes before the first step,
 * since a sequence that has begun to play refuses further appends.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>
    /// The linear ease makes a value easy to predict: going from 0 to 1 over 0.5 s, it stands at
    /// 0.5 after 15 frames. The tween starts out free-standing and runs on the sequence's time once
    /// it is added to one.
    /// </summary>
    private static Tween Linear(TweenClock c, Func<float> get, Action<float> set, float end, float duration) =>
        c.World.Tweens.To(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void AppendedStepsRunOneAfterAnotherAndCallbacksFireInTheirFrame()
    {
        var c = new TweenClock();
        float a = 0f, b = 0f;
        var marks = new List<int>();
        var done = new List<int>();
        // The interval ends at frame 15, a runs to frame 45 and b to frame 60. The last callback
        // sits at the very end, so it shares frame 60 with OnComplete.
        c.World.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(Linear(c, () => a, v => a = v, 1f, 0.5f))
            .AppendCallback(c.Mark(marks))
            .Append(Linear(c, () => b, v => b = v, 1f, 0.25f))
            .AppendCallback(c.Mark(marks))
            .OnComplete(c.Mark(done));

        c.Step(15);
        Assert.Equal(0f, a, 3);
        c.Step(15);
        Assert.Equal(0.5f, a, 3);
        c.Step(15);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b, 3);
        c.Step(15);

        Assert.Equal(1f, b);
        Assert.Equal([45, 60], marks);
        Assert.Equal([60], done);
    }

    [Fact]
    public void JoinStartsWithTheLastAppendedTweenAndTheNextAppendWaitsForTheLongerOne()
    {
        var c = new TweenClock();
        float a = 0f, joined = 0f, after = 0f;
        var marks = new List<int>();
        // The joined tween runs from 0.25 s to 0.75 s and outlasts the one it joins, which ends at
        // 0.5 s. The callback therefore falls at 0.75 s, frame 45, and the last tween ends at
        // frame 60.
        c.World.Tweens.Sequence()
            .Append(Linear(c, () => c.Value, v => c.Value = v, 1f, 0.25f))
            .Append(Linear(c, () => a, v => a = v, 1f, 0.25f))
            .Join(Linear(c, () => joined, v => joined = v, 1f, 0.5f))
            .AppendCallback(c.Mark(marks))
            .Append(Linear(c, () => after, v => after = v, 1f, 0.25f));

        c.Step(15);
        Assert.Equal(0f, joined, 3); // the join starts with the second append, not with the sequence
        c.Step(15);
        Assert.Equal(1f, a);
        Assert.Equal(0.5f, joined, 3);
        Assert.Equal(0f, after);
        c.Step(15);
        Assert.Equal(1f, joined);
        Assert.Equal([45], marks);
        c.Step(15);
        Assert.Equal(1f, after);
    }

    [Fact]
    public void InsertPlacesATweenAtAFixedTime()
    {
        var c = new TweenClock();
        float a = 0f, inserted = 0f;
        c.World.Tweens.Sequence()
            .Append(Linear(c, () => a, v => a = v, 1f, 1f))
            .Insert(0.5f, Linear(c, () => inserted, v => inserted = v, 1f, 0.25f));
        // Frame 29 is about 0.483 s, before the insert time, so the value must be untouched. Frame
        // 30 lands on 0.5 s, where rounding may already have moved it slightly, hence the
        // tolerance.
        c.Step(29);
        Assert.Equal(0f, inserted);
        c.Step();
        Assert.Equal(0f, inserted, 3);
        c.Step(15);
        Assert.Equal(1f, inserted);
        // The inserted tween overlaps the appended one without delaying it: 45 frames are 0.75 of
        // its 1 s.
        Assert.Equal(0.75f, a, 3);
    }

    [Fact]
    public void AFrameThatSkipsSeveralStepsRunsThemAllInTimeOrder()
    {
        var c = new TweenClock();
        var order = new List<string>();
        float a = 0f;
        c.World.Tweens.Sequence()
            .AppendCallback(() => order.Add("start"))
            .Append(c.World.Tweens.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() => order.Add("tween")))
            .AppendCallback(() => order.Add("after tween"))
            .AppendInterval(0.1f)
            .AppendCallback(() => order.Add("end"))
            .OnComplete(() => order.Add("complete"));

        // One step of 0.3 s passes the whole 0.2 s timeline. The tween's own OnComplete and the
        // callback after it are both due at 0.1 s, and the tween's must come first.
        c.World.Step(0.3f);

        Assert.Equal(["start", "tween", "after tween", "end", "complete"], order);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void AnEndlessPulseLoopsWithTheSequenceEaseOverTheChildrensOwnEase()
    {
        var c = new TweenClock();
        var t = c.World.CreateObject("hint").Transform;
        var pulse = c.World.Tweens.Sequence()
            .Append(t.TweenScale(1.25f, 1f))
            .Append(t.TweenScale(1f, 1f))
            .SetLoops(-1)
            .SetEase(Ease.InOutQuad);

        c.Step(30); // sequence at InOutQuad(0.25) = 0.125 of 2 s = 0.25 s into the first scale (OutQuad)
        float expected = 1f + 0.25f * EaseFunctions.Evaluate(Ease.OutQuad, 0.25f);
        Assert.Equal(expected, t.LocalScale.X, 3);

        // At half of the 2 s pass InOutQuad gives 0.5, which is 1 s: the end of the first scale.
        c.Step(30);
        Assert.Equal(1.25f, t.LocalScale.X, 3);
        c.Step(60);
        Assert.Equal(1f, t.LocalScale.X, 3);
        // The 120 frames so far make one pass. Eight more seconds are four whole passes, and the
        // extra 30 frames reach the point checked first.
        c.Step(60 * 8 + 30);
        Assert.Equal(expected, t.LocalScale.X, 3);
        Assert.True(pulse.IsPlaying);

        pulse.Kill();
        // Killing neither completes nor rewinds, so the scale stays where the last frame put it.
        var held = t.LocalScale;
        c.Step(30);
        Assert.Equal(held, t.LocalScale);
    }

    [Fact]
    public void ARestartingSequenceRewindsItsStepsAndRepeatsItsCallbacks()
    {
        var c = new TweenClock();
        float alpha = 1f;
        var marks = new List<int>();
        c.World.Tweens.Sequence()
            .AppendCallback(c.Mark(marks))
            .AppendInterval(0.25f)
            .Append(Linear(c, () => alpha, v => alpha = v, 0f, 0.25f))
            .SetLoops(3);

        // Frame 27 is 0.45 s, which is 0.2 s into the 0.25 s fade, so alpha has fallen by 0.8.
        c.Step(27);
        Assert.Equal(0.2f, alpha, 3);
        c.Step(10);
        Assert.Equal(1f, alpha); // back at its start during the next pass's interval
        // This makes 90 frames, three passes of 0.5 s. No pass follows to rewind alpha, so it
        // keeps its end value of 0.
        c.Step(53);
        Assert.Equal([1, 30, 60], marks); // made before the first frame: its time-0 callback runs in frame 1
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void ANestedSequencePlaysInsideItsParent()
    {
        var c = new TweenClock();
        float a = 0f, b = 0f;
        var marks = new List<int>();
        // The inner sequence begins at 0.25 s of its parent, so its callback, 0.25 s in, is due at
        // frame 30 and not at frame 15. It is inactive once the parent has ended at frame 45.
        var inner = c.World.Tweens.Sequence()
            .Append(Linear(c, () => a, v => a = v, 1f, 0.25f))
            .AppendCallback(c.Mark(marks));
        c.World.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(inner)
            .Append(Linear(c, () => b, v => b = v, 1f, 0.25f));

        c.Step(30);
        Assert.Equal(1f, a);
        Assert.Equal([30], marks);
        c.Step(15);
        Assert.Equal(1f, b);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void KillingASequenceFromItsOwnCallbackStopsItThere()
    {
        var c = new TweenClock();
        float a = 0f;
        Sequence? s = null;
        // The variable is declared before the assignment so that the callback can capture it; by
        // the time the callback runs, it holds the sequence. Without the kill at 0.1 s, the last
        // tween would have reached 1 by frame 12.
        s = c.World.Tweens.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => s!.Kill())
            .Append(Linear(c, () => a, v => a = v, 1f, 0.1f));
        c.Step(30);
        Assert.Equal(0f, a);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ASequenceOnUnscaledTimeRunsAtTimeScaleZero()
    {
        var c = new TweenClock();
        var marks = new List<int>();
        c.World.Tweens.Sequence().AppendInterval(0.5f).AppendCallback(c.Mark(marks)).SetUpdate(unscaled: true);
        // Scaled time now stands still, so only unscaled time can bring the callback at 0.5 s,
        // frame 30.
        c.World.Time.TimeScale = 0f;
        c.Step(30);
        Assert.Equal([30], marks);
    }

    [Fact]
    public void PlayingQueryFollowsTheSequenceLifetime()
    {
        var c = new TweenClock();
        var s = c.World.Tweens.Sequence().AppendInterval(0.5f);
        // A sequence counts as playing as soon as it is made, before any frame has run.
        Assert.True(s.IsPlaying);
        c.Step(30);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void BadBuildingIsRefusedWithAnErrorInsteadOfCorruptingTheTimeline()
    {
        var c = new TweenClock();
        c.World.Log.Capture = true;
        float a = 0f;
        var child = Linear(c, () => a, v => a = v, 1f, 0.5f);
        var s = c.World.Tweens.Sequence().Append(child);
        var other = c.World.Tweens.Sequence();

        other.Append(child); // already nested
        s.Append(s); // itself
        // One frame starts playback, which closes the sequence to the append that follows.
        c.Step();
        s.AppendInterval(5f); // already playing
        child.Kill(); // nested tweens are controlled through their sequence

        // The accepted tween alone sets the length; taking the late interval would have made it
        // 5.5 s. The three refused appends log errors, while killing the nested tween logs a
        // warning.
        Assert.Equal(0.5f, s.Duration);
        Assert.Equal(3, c.World.Log.Captured.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(c.World.Log.Captured, e => e.Level == LogLevel.Warning);
        // With the frame above this makes 31 frames, enough for the 0.5 s tween to finish, which
        // shows that the refused kill did not stop it.
        c.Step(30);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void AnEmptySequenceCompletesInItsFirstFrame()
    {
        var c = new TweenClock();
        var done = new List<int>();
        // Frames run beforehand so that the expected 4 means the first frame after the sequence
        // was made, not the first frame of the world.
        c.Step(3);
        c.World.Tweens.Sequence().OnComplete(c.Mark(done));
        c.Step();
        Assert.Equal([4], done);
    }

    [Fact]
    public void AYoyoSequencePlaysBackwardsOnItsSecondPassWithoutRepeatingTheTurnCallback()
    {
        var c = new TweenClock();
        float a = 0f;
        var marks = new List<int>();
        var done = new List<int>();
        // The callback sits at the turn, 0.5 s. The forward pass reaches it in frame 30, and the
        // backward pass, which sets out from that same time, must not fire it again. At frame 45
        // the value is halfway back down.
        c.World.Tweens.Sequence()
            .Append(Linear(c, () => a, v => a = v, 1f, 0.5f))
            .AppendCallback(c.Mark(marks))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(c.Mark(done));

        c.Step(45);
        Assert.Equal(0.5f, a, 3);
        c.Step(15);
        Assert.Equal(0f, a, 3);
        Assert.Equal([30], marks);
        Assert.Equal([60], done);
    }
}
