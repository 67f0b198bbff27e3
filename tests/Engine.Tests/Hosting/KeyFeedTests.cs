/*
 * Tests how keys gathered during a frame become key states with one down and one up for each
 * press. A frame runs Begin, then Hold for each key found down, then Commit, which passes the set
 * to the InputState.
 */
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Hosting;

public sealed class KeyFeedTests
{
    [Fact]
    public void HoldingThroughManyFramesReportsOneDownAndOneUp()
    {
        var feed = new KeyFeed();
        var input = new InputState();
        var downs = 0;
        var ups = 0;
        // Keys are held in frames 2 to 6, so the release falls in frame 7; the loop runs on to
        // show that neither edge repeats.
        for (int frame = 0; frame < 10; frame++)
        {
            feed.Begin();
            if (frame is >= 2 and < 7)
            {
                feed.Hold(Key.Left);
                feed.Hold(Key.Left); // the arrow key and a second device key meaning the same
            }

            feed.Commit(input);
            Assert.Equal(frame is >= 2 and < 7, input.GetKey(Key.Left));
            downs += input.GetKeyDown(Key.Left) ? 1 : 0;
            ups += input.GetKeyUp(Key.Left) ? 1 : 0;
        }

        Assert.Equal(1, downs);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void SwappingOneKeyForAnotherInOneFrameReportsBoth()
    {
        var feed = new KeyFeed();
        var input = new InputState();
        feed.Begin();
        feed.Hold(Key.A);
        feed.Commit(input);
        // Begin has to drop A from the set, or A would still be held when D is committed and no
        // release would be seen.
        feed.Begin();
        feed.Hold(Key.D);
        feed.Commit(input);

        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.GetKeyDown(Key.D));
        Assert.False(input.GetKey(Key.A));
    }
}
