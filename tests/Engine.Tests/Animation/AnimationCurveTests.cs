/*
 * Pins down what a curve returns on its keys, between them and outside them, and how its key list
 * stays in order. Each test builds a small curve, evaluates it at chosen times and compares the
 * results with values worked out by hand. No world is needed, so the tests share no state and can
 * run in any order.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(2f, -1f)]
    public void GivesEachKeysValueAtItsTime(float time, float expected)
    {
        // The last two arguments are the incoming and outgoing tangents. They are steep and
        // unequal here, yet must not shift the value at the key itself.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 5f), new Keyframe(0.5f, 3f, -2f, 7f),
            new Keyframe(2f, -1f, 4f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    /// <summary>
    /// In the 2 s row, halfway gives weights 0.5 for both values and 0.125 for the outgoing tangent
    /// times the length: 0.5 * 10 + 0.125 * 2 * 4 + 0.5 * 14 = 13.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)] // flat tangents: smoothstep
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 2f, 1f, 0f, -2f, 0.5f, 0.5f)] // a hump from the tangents alone
    [InlineData(2f, 10f, 4f, 4f, 14f, 0f, 3f, 13f)] // tangents are per second, so a 2 s segment doubles their pull
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 0.3f, 0.3f)] // matching slopes give a straight line
    public void BetweenKeysFollowsTheHermiteSegmentOfTheirTangents(float t0, float v0, float out0, float t1,
        float v1, float in1, float at, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));
        Assert.Equal(expected, curve.Evaluate(at), 5);
    }

    /// <summary>
    /// The curve is the line value = time over 0 to 1, so the result is the wrapped time itself.
    /// PingPong has a period of 2: 1.25 runs back to 0.75, and 2.25 is 0.25 into the next trip out.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, -0.25f, 0f)]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    public void BeyondTheEndsTheWrapModeDecides(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Rows lie on both sides of the keys: -0.25 is ruled by the mode before the first key,
        // 1.25 by the one after the last.
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void LinearAndEaseInOutHelpers()
    {
        var line = AnimationCurve.Linear(1f, 100f, 3f, 200f);
        Assert.Equal(150f, line.Evaluate(2f), 3);
        Assert.Equal(125f, line.Evaluate(1.5f), 3);
        Assert.Equal(100f, line.Evaluate(-5f));
        Assert.Equal(200f, line.Evaluate(50f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 2f, 4f);
        Assert.Equal(2f, ease.Evaluate(1f), 4);
        Assert.True(ease.Evaluate(0.2f) < 0.2f * 2f); // slow start
        Assert.Equal(4f - ease.Evaluate(0.5f), ease.Evaluate(1.5f), 4); // symmetric
    }

    [Fact]
    public void NoKeysGiveZeroAndOneKeyGivesItsValueEverywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var one = new AnimationCurve(new Keyframe(5f, 7f));
        Assert.Equal(7f, one.Evaluate(-100f));
        Assert.Equal(7f, one.Evaluate(100f));
    }

    [Fact]
    public void KeysOutOfOrderAreSortedAndKeysWithoutAUsableTimeDropped()
    {
        // A NaN time has no place in an ordering, so that key goes and two remain.
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(float.NaN, 99f), new Keyframe(0f, 0f));
        Assert.Equal(2, curve.KeyCount);
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(10f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void AnInfiniteTangentHoldsTheValueUntilTheNextKey()
    {
        // Infinity cannot go through the cubic formula, so the segment is a step: still exactly 1
        // at 0.99, then 5 on the key.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void AddKeyKeepsTimeOrder()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        int index = curve.AddKey(1f, 5f);
        Assert.Equal(1, index);
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
    }
}
