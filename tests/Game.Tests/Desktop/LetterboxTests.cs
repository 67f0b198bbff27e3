using System.Numerics;
using Desktop.Hosting;

namespace Game.Tests.Desktop;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // the default window: no bars
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape fullscreen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller than portrait: bars above and below
    [InlineData(270, 480, 0, 0, 270, 480)]       // half size: scaled down, no bars
    [InlineData(0, 0, 0, 0, 1, 1)]               // minimised: never an empty or negative picture
    public void FitsThePortraitPictureCentredAndAsLargeAsPossible(int w, int h, int x, int y, int width, int height)
    {
        Assert.Equal(new Letterbox(x, y, width, height, 540, 960), Letterbox.Fit(w, h, 540, 960));
    }

    public static TheoryData<float, float, float, float> WindowToGame => new()
    {
        { 656, 0, 0, 960 },         // top-left of the picture is the game's top-left (y up)
        { 1264, 1080, 540, 0 },     // bottom-right of the picture
        { 960, 540, 270, 480 },     // the middle
        { 10, 900, 0, 160 },        // on the left bar: clamped to the left edge, height kept
        { 1900, -50, 540, 960 },    // off the top-right corner: clamped
    };

    [Theory]
    [MemberData(nameof(WindowToGame))]
    public void MapsWindowPixelsIntoGamePixelsWithTheOriginBottomLeft(float wx, float wy, float gx, float gy)
    {
        var box = Letterbox.Fit(1920, 1080, 540, 960);
        var p = box.ToPortrait(new Vector2(wx, wy));
        Assert.Equal(gx, p.X, 0.01f);
        Assert.Equal(gy, p.Y, 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]   // landscape: the world fills the window, the column in the middle
    [InlineData(1024, 1024, 0, 0, 1024, 1024)]   // square: the same
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]   // portrait: exactly the column
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller than portrait: bars above and below stay
    public void The_world_is_drawn_across_a_window_wider_than_the_column(int w, int h, int x, int y, int width, int height)
    {
        Assert.Equal((x, y, width, height), Letterbox.Fit(w, h, 540, 960).WorldBox(w));
    }
}
