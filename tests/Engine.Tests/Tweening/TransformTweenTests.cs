/*
 * Exercises the tweens that drive a Transform: move, scale, punch and shake, and what becomes of
 * them when their object is destroyed. Objects live in a TweenClock's seeded world, and frames are
 * counted so that a 0.5 s tween ends in frame 30. Punch and shake are watched frame by frame,
 * because their end scale equals their start scale and says nothing about the motion between.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TransformTweenTests
{
    [Fact]
    public void MoveTakesTheWorldPositionToTheTargetUnderAMovedParent()
    {
        var c = new TweenClock();
        var parent = c.World.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalScale = new Vector3(2f);
        var coin = c.World.CreateObject("coin", parent).Transform;

        // The target is a world position. Under a parent at x = 10 with scale 2, the local
        // position has to end at (-5, 2.5, 0); writing the target there directly would put the
        // coin at (10, 10, 0).
        coin.TweenMove(new Vector3(0f, 5f, 0f), 0.5f);
        c.Step(30);

        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), coin.Position) < 1e-4f);
    }

    [Fact]
    public void ScaleToAFactorOrAVector()
    {
        var c = new TweenClock();
        var a = c.World.CreateObject("a").Transform;
        var b = c.World.CreateObject("b").Transform;
        a.TweenScale(2f, 0.25f);
        b.TweenScale(new Vector3(1f, 2f, 3f), 0.25f);
        c.Step(15);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.LocalScale);
    }

    [Theory]
    [InlineData(5, 1f)]
    [InlineData(2, 1f)]
    [InlineData(10, 0.5f)]
    public void PunchSpringsOutAndReturnsExactlyToTheStartScale(int vibrato, float elasticity)
    {
        var c = new TweenClock();
        var t = c.World.CreateObject("label").Transform;
        t.LocalScale = new Vector3(0.8f);
        var done = new List<int>();
        t.TweenPunchScale(new Vector3(1f), 0.5f, vibrato, elasticity).OnComplete(c.Mark(done));

        float largest = 0f;
        // Stops one frame short of the end, so the peak is taken from the motion alone.
        for (int i = 0; i < 29; i++)
        {
            c.Step();
            largest = Math.Max(largest, t.LocalScale.X);
        }

        c.Step();
        Assert.True(largest > 1.3f, $"the punch should reach well past the start, got {largest}");
        // The comparison is exact, since any remainder would add up over repeated punches.
        Assert.Equal(new Vector3(0.8f), t.LocalScale);
        Assert.Equal([30], done);
    }

    [Fact]
    public void PunchWithoutElasticityNeverSwingsBelowTheStart()
    {
        var c = new TweenClock();
        var t = c.World.CreateObject("star").Transform;
        t.TweenPunchScale(new Vector3(0.7f), 0.3f, vibrato: 4, elasticity: 0f);
        for (int i = 0; i < 18; i++)
        {
            c.Step();
            Assert.True(t.LocalScale.X >= 1f - 1e-6f);
        }
    }

    [Fact]
    public void ShakeJittersAroundTheStartAndEndsOnIt()
    {
        var c = new TweenClock();
        var t = c.World.CreateObject("picture").Transform;
        var distinct = new HashSet<Vector3>();
        t.TweenShakeScale(0.5f, strength: 2f, vibrato: 20, randomness: 90f, fadeOut: true);
        for (int i = 0; i < 29; i++)
        {
            c.Step();
            distinct.Add(t.LocalScale);
            // Each axis may stray by the strength of 2, so the offset is at most 2 * sqrt(3),
            // about 3.46, plus a little for rounding.
            Assert.True(Vector3.Distance(Vector3.One, t.LocalScale) <= 2f * MathF.Sqrt(3f) + 1e-4f);
        }

        Assert.True(distinct.Count > 20);
        c.Step();
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void TheSameSeedShakesTheSameWay()
    {
        // Each run makes its own world, so the random draws begin again from the seed. The unequal
        // pair below proves that the seed really shapes the shake.
        static List<Vector3> Run(int seed)
        {
            var c = new TweenClock(seed);
            var t = c.World.CreateObject("picture").Transform;
            t.TweenShakeScale(0.5f, 2f, 20);
            var path = new List<Vector3>();
            for (int i = 0; i < 30; i++)
            {
                c.Step();
                path.Add(t.LocalScale);
            }

            return path;
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void ATweenOfADestroyedObjectStopsQuietlyAndTakesItsSequenceWithIt()
    {
        var c = new TweenClock();
        var go = c.World.CreateObject("coin");
        var marks = new List<int>();
        // The move stands alone, while the scale below is nested in a sequence. Both note into the
        // same list, so an empty list shows that neither the completion nor the later callback
        // ran.
        var move = go.Transform.TweenMove(new Vector3(5f, 0f, 0f), 1f).OnComplete(c.Mark(marks));
        var other = c.World.CreateObject("other");
        var seq = c.World.Tweens.Sequence()
            .Append(other.Transform.TweenScale(2f, 0.5f))
            .AppendCallback(c.Mark(marks));

        c.Step(10);
        c.World.Destroy(go);
        c.World.Destroy(other);
        // Reaches frame 70, past the 1 s move and the 0.5 s scale, so both would have finished had
        // their objects lived.
        c.Step(60);

        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
        Assert.Empty(marks);
    }
}
