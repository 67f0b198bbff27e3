using Desktop.Hosting;

namespace Game.Tests.Desktop;

public sealed class RenderResolutionTests
{
    [Fact]
    public void FollowsTheWindowAtOnceAtFirstThenOnlyOnceAResizeHasSettled()
    {
        var r = new RenderResolution();
        // (picture width, height, seconds) told each frame -> (made anew?, size drawn at afterwards)
        (int W, int H, double T, bool Changed, int DrawnW, int DrawnH)[] timeline =
        [
            (540, 960, 0.00, true, 540, 960),      // the first size is taken at once
            (540, 960, 0.02, false, 540, 960),
            (600, 1067, 0.04, false, 540, 960),    // a drag starts: the old picture is scaled meanwhile
            (700, 1244, 0.06, false, 540, 960),    // still moving: the wait starts again
            (700, 1244, 0.30, false, 540, 960),    // 0.24 s still: not yet
            (700, 1244, 0.31, true, 700, 1244),    // 0.25 s still: made anew, once
            (700, 1244, 0.90, false, 700, 1244),
            (800, 1422, 1.00, false, 700, 1244),   // dragged away and back before it settled:
            (700, 1244, 1.10, false, 700, 1244),   // nothing to make anew
            (700, 1244, 2.00, false, 700, 1244),
            (0, 0, 3.00, false, 700, 1244),        // a zero size is a 1x1 picture, and it too must settle
            (0, 0, 3.30, true, 1, 1),
        ];

        foreach (var step in timeline)
        {
            bool changed = r.Follow(step.W, step.H, step.T);
            Assert.True(
                (step.Changed, step.DrawnW, step.DrawnH) == (changed, r.Width, r.Height),
                $"at {step.T} s with {step.W}x{step.H}: expected {(step.Changed, step.DrawnW, step.DrawnH)}, got {(changed, r.Width, r.Height)}");
        }
    }
}
