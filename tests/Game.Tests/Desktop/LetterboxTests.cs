using System.Numerics;
using Desktop.Hosting;

namespace Game.Tests.Desktop;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 960)]       // the default window: no bars
    [InlineData(1920, 1080, 656, 0, 608, 1080, 960)]  // landscape fullscreen: bars left and right
    [InlineData(1280, 720, 437, 0, 405, 720, 960)]    // a landscape window
    [InlineData(270, 480, 0, 0, 270, 480, 960)]       // half size: scaled down, no bars
    [InlineData(540, 1170, 0, 0, 540, 1170, 1170)]    // a tall phone, 9:19.5: the whole window, a taller game screen
    [InlineData(1080, 2340, 0, 0, 1080, 2340, 1170)]  // the same shape, bigger: the game screen keeps its shape
    [InlineData(540, 1260, 0, 0, 540, 1260, 1260)]    // 9:21, the tallest: still no bars
    [InlineData(540, 1500, 0, 120, 540, 1260, 1260)]  // 9:25: as tall as 9:21, bars above and below
    [InlineData(540, 961, 0, 0, 540, 961, 961)]       // a pixel taller than portrait: taller, never a bar of one pixel
    [InlineData(0, 0, 0, 0, 1, 1, 960)]               // minimised: never an empty or negative picture
    public void FitsThePictureCentredAsLargeAsPossibleAndTallerInATallWindow(int w, int h, int x, int y, int width,
        int height, int gameHeight)
    {
        Assert.Equal(new Letterbox(x, y, width, height, 540, gameHeight), Letterbox.Fit(w, h, 540, 960));
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1080, 2340)]
    [InlineData(540, 1500)]
    [InlineData(607, 1333)]
    public void A_tall_picture_refitted_at_its_own_size_is_the_whole_picture(int w, int h)
    {
        // The window host lays the column out again inside the picture drawn at the picture's own size: in a tall
        // window that must be the whole picture, not a 9:16 column with bars inside it.
        var fit = Letterbox.Fit(w, h, 540, 960);
        var again = Letterbox.Fit(fit.Width, fit.Height, 540, 960);
        Assert.Equal((0, 0, fit.Width, fit.Height), (again.X, again.Y, again.Width, again.Height));
    }

    public static TheoryData<int, int, float, float, float, float> WindowToGame => new()
    {
        { 1920, 1080, 656, 0, 0, 960 },         // top-left of the picture is the game's top-left (y up)
        { 1920, 1080, 1264, 1080, 540, 0 },     // bottom-right of the picture
        { 1920, 1080, 960, 540, 270, 480 },     // the middle
        { 1920, 1080, 10, 900, 0, 160 },        // on the left bar: clamped to the left edge, height kept
        { 1920, 1080, 1900, -50, 540, 960 },    // off the top-right corner: clamped
        { 540, 1170, 270, 0, 270, 1170 },       // a tall window: its top edge is the top of the taller screen
        { 540, 1170, 135, 1170, 135, 0 },
        { 540, 1500, 270, 60, 270, 1260 },      // beyond 9:21, the bar above is clamped to the top edge
        { 540, 1500, 0, 1380, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WindowToGame))]
    public void MapsWindowPixelsIntoGamePixelsWithTheOriginBottomLeft(int w, int h, float wx, float wy, float gx, float gy)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        var p = box.ToPortrait(new Vector2(wx, wy));
        Assert.Equal(gx, p.X, 0.01f);
        Assert.Equal(gy, p.Y, 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]   // landscape: the world fills the window, the column in the middle
    [InlineData(1024, 1024, 0, 0, 1024, 1024)]   // square: the same
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]   // portrait: exactly the column
    [InlineData(540, 1170, 0, 0, 540, 1170)]     // a tall phone: the whole window
    [InlineData(540, 1500, 0, 120, 540, 1260)]   // taller than 9:21: bars above and below
    public void The_world_is_drawn_across_a_window_wider_than_the_column(int w, int h, int x, int y, int width, int height)
    {
        Assert.Equal((x, y, width, height), Letterbox.Fit(w, h, 540, 960).WorldBox(w));
    }
}
