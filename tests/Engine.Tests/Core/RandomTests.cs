/*
 * Checks that the seeded generator repeats its sequence and keeps to its ranges: integers exclude
 * the upper bound, floats can return both ends.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RandomTests
{
    /// <summary>
    /// Both generators must make the same calls in the same order to stay in step.
    /// </summary>
    [Fact]
    public void SameSeedSameSequenceAndRangesHoldTheirBounds()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(-3, 4);
            Assert.Equal(x, b.Range(-3, 4));
            Assert.InRange(x, -3, 3);
            float f = a.Range(2f, 5f);
            Assert.Equal(f, b.Range(2f, 5f));
            Assert.InRange(f, 2f, 5f);
        }

        // An empty integer range returns its lower bound.
        Assert.Equal(7, new GameRandom(1).Range(7, 7));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}

public sealed class RandomRangeEndsTests
{
    // Seeds whose first draw is the generator's largest and smallest value (found by search over seeds).
    private const int FirstDrawIsTop = 2168589;
    private const int FirstDrawIsBottom = 7343654;

    /// <summary>
    /// The largest first draw must map to exactly 5 and the smallest to exactly 2.
    /// </summary>
    [Theory]
    [InlineData(FirstDrawIsTop, 5f)]
    [InlineData(FirstDrawIsBottom, 2f)]
    public void A_float_range_includes_both_of_its_ends(int seed, float expected)
    {
        Assert.Equal(expected, new GameRandom(seed).Range(2f, 5f));
    }

    [Fact]
    public void An_integer_range_reaches_every_value_below_its_upper_bound_and_never_the_bound()
    {
        var random = new GameRandom(3);
        // One slot more than the three legal values, so a wrongly drawn 3 would be counted and
        // caught below.
        var seen = new int[4];
        for (int i = 0; i < 400; i++)
        {
            seen[random.Range(0, 3)]++; // 3 would be out of the array
        }

        Assert.All(seen[..3], n => Assert.True(n > 0));
        Assert.Equal(0, seen[3]);
    }
}
