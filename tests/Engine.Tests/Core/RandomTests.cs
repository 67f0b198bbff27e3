using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RandomTests
{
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

        Assert.Equal(7, new GameRandom(1).Range(7, 7));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
