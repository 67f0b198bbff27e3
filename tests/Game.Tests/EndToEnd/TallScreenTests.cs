using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The shipped screens on a tall phone's screen (1080x2340, 9:19.5) beside a 9:16 one of the same width: the
/// interface matches the width there, so it is laid out over the whole height, inside the screen.
/// </summary>
public sealed class TallScreenTests
{
    private const int Portrait = GameSession.ScreenHeight;
    private const int Tall = 2340;

    [Fact]
    public void The_menu_on_a_tall_screen_matches_the_width_and_its_level_grid_shows_more_rows()
    {
        using var portrait = new GameSession();
        using var tall = new GameSession(screenHeight: Tall);
        foreach (var game in new[] { portrait, tall })
        {
            game.Start(0);
            game.Step(2);
        }

        var scaler = tall.World.FindObjectOfType<UIMenu>()!.GetComponent<CanvasScaler>()!;
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(1f, portrait.World.FindObjectOfType<UIMenu>()!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // The reference width fits the screen's width, so the canvas is the screen's own height in its units.
        Assert.Equal(new Vector2(1080f, Tall), scaler.GetComponent<Canvas>()!.RectTransform.SizeDelta);

        int portraitRows = WholeRowsInView(portrait);
        int tallRows = WholeRowsInView(tall);
        Assert.True(tallRows > portraitRows, $"a tall screen shows {tallRows} whole row(s) of levels, a 9:16 one {portraitRows}");

        AssertNothingDrawnOffScreen(portrait.World, Portrait);
        AssertNothingDrawnOffScreen(tall.World, Tall);
        Assert.Empty(portrait.Errors);
        Assert.Empty(tall.Errors);
    }

    [Fact]
    public void A_level_on_a_tall_screen_keeps_the_hud_inside_it_with_its_top_and_bottom_items_at_the_edges()
    {
        using var portrait = new GameSession();
        using var tall = new GameSession(screenHeight: Tall);
        foreach (var game in new[] { portrait, tall })
        {
            game.Start(1);
            game.Step(120);
        }

        Assert.Equal(0f, tall.World.FindObjectOfType<UIManager>()!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        var portraitBounds = AssertNothingDrawnOffScreen(portrait.World, Portrait);
        var tallBounds = AssertNothingDrawnOffScreen(tall.World, Tall);

        // The same width on both, scale 1 on both: what sits at the top or the bottom keeps its gap to that edge.
        Assert.Equal(Portrait - portraitBounds.Top, Tall - tallBounds.Top, 1f);
        Assert.Equal(portraitBounds.Bottom, tallBounds.Bottom, 1f);
        Assert.Empty(portrait.Errors);
        Assert.Empty(tall.Errors);
    }

    /// <summary>How many rows of level buttons lie wholly inside the menu's scroll view.</summary>
    private static int WholeRowsInView(GameSession game)
    {
        var menu = game.World.FindObjectOfType<UIMenu>()!;
        var view = menu.buttonParent!.Parent!.GetComponent<RectTransform>()!;
        var (viewBottom, viewTop) = VerticalSpan(view);
        var rows = new HashSet<float>();
        var buttons = menu.buttonParent!;
        for (int i = 0; i < buttons.ChildCount; i++)
        {
            var (bottom, top) = VerticalSpan(buttons.GetChild(i).GetComponent<RectTransform>()!);
            if (bottom >= viewBottom - 0.5f && top <= viewTop + 0.5f)
            {
                rows.Add(MathF.Round(top));
            }
        }

        return rows.Count;
    }

    private static (float Bottom, float Top) VerticalSpan(RectTransform rect)
    {
        rect.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
        return (lowerLeft.Y, upperRight.Y);
    }

    /// <summary>
    /// Every visible thing on a screen-space canvas, as cut by its clip, lies inside the screen. Returns the lowest
    /// bottom and the highest top of what is drawn, backdrops left out.
    /// </summary>
    private static (float Bottom, float Top) AssertNothingDrawnOffScreen(World world, int screenHeight)
    {
        world.Ui.BuildDrawList();
        float lowest = float.MaxValue;
        float highest = float.MinValue;
        var offScreen = new List<string>();
        foreach (var item in world.Ui.DrawItems)
        {
            var canvas = Canvas.RootCanvasOf(item.Source.RectTransform);
            if (canvas is null || !canvas.IsScreenSpace || item.TextColor.A <= 0f && item.Kind == UiDrawKind.Text)
            {
                continue;
            }

            item.Source.RectTransform.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
            float left = MathF.Min(lowerLeft.X, upperRight.X);
            float right = MathF.Max(lowerLeft.X, upperRight.X);
            float bottom = MathF.Min(lowerLeft.Y, upperRight.Y);
            float top = MathF.Max(lowerLeft.Y, upperRight.Y);
            if (item.HasClip)
            {
                left = MathF.Max(left, item.Clip.XMin);
                right = MathF.Min(right, item.Clip.XMax);
                bottom = MathF.Max(bottom, item.Clip.YMin);
                top = MathF.Min(top, item.Clip.YMax);
            }

            if (right - left <= 0f || top - bottom <= 0f)
            {
                continue;
            }

            if (left < -0.5f || right > GameSession.ScreenWidth + 0.5f || bottom < -0.5f || top > screenHeight + 0.5f)
            {
                offScreen.Add($"{item.Source.GameObject.Name} ({left:0}, {bottom:0})-({right:0}, {top:0})");
            }

            if (top - bottom < screenHeight / 2f)
            {
                // A backdrop over the whole screen fills it whatever the layout; the items say where things went.
                lowest = MathF.Min(lowest, bottom);
                highest = MathF.Max(highest, top);
            }
        }

        Assert.True(offScreen.Count == 0, $"drawn outside the 1080x{screenHeight} screen: {string.Join("; ", offScreen)}");
        return (lowest, highest);
    }
}
