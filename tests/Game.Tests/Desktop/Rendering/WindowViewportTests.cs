using Desktop.Rendering;

namespace Game.Tests.Desktop.Rendering;

/// <summary>
/// A scroll view's cut, given in the picture's pixels from the top, must land on the same pixels of the window
/// from the bottom, as GL counts them, wherever the picture sits and whatever size it is drawn at.
/// </summary>
public sealed class WindowViewportTests
{
    public static TheoryData<string, WindowViewport, (int, int, int, int), (int, int, int, int)> Cases => new()
    {
        // A 540 x 960 window filled by the picture: only the flip.
        { "the whole window", new WindowViewport(0, 0, 540, 960, 540, 960, 540, 960), (10, 100, 200, 300), (10, 560, 200, 300) },
        // A picture 540 x 960 placed inside a bigger window, bars round it.
        { "a box off the corner", new WindowViewport(370, 40, 540, 960, 540, 960, 1280, 1024), (0, 0, 540, 960), (370, 24, 540, 960) },
        // Still drawn at 540 x 960 while the window has grown to twice that: the cut grows with the picture.
        { "a resize settling", new WindowViewport(0, 0, 1080, 1920, 540, 960, 1080, 1920), (10, 100, 200, 300), (20, 1120, 400, 600) },
        // A cut reaching past the picture stops at its edge, never on the bars.
        { "past the edge", new WindowViewport(100, 50, 540, 960, 540, 960, 740, 1060), (500, 900, 100, 100), (600, 50, 40, 60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AScissorInThePicturesPixelsLandsOnTheSameWindowPixels(
        string name, WindowViewport viewport, (int X, int Y, int W, int H) cut, (int X, int Y, int W, int H) expected)
    {
        Assert.True(expected == viewport.ScissorInWindow(cut.X, cut.Y, cut.W, cut.H), name);
    }
}
