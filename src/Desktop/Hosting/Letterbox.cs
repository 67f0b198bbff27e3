using System.Numerics;

namespace Desktop.Hosting;

/// <summary>
/// Where the game's portrait picture sits in a window of any size: as large as fits, centred. This portrait column
/// is where the interface lies and what the pointer maps into; in a window wider than it, the world is drawn across
/// the whole width (<see cref="WorldBox"/>), so the view widens to the sides instead of leaving bars there. In a
/// window taller than the portrait shape the column grows taller with it, filling the window's width, up to
/// <see cref="TallestShape"/> (a tall phone's screen; bars above and below only beyond that), so the game sees the
/// tall screen a phone of that shape has. Also maps window pixels back into the game's portrait pixels.
/// </summary>
/// <param name="X">Left edge of the picture in window pixels (origin top-left).</param>
/// <param name="Y">Top edge of the picture in window pixels.</param>
/// <param name="PortraitWidth">The game's screen width in its own pixels.</param>
/// <param name="PortraitHeight">The game's screen height: the portrait height, or more in a tall window.</param>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int PortraitWidth, int PortraitHeight)
{
    /// <summary>Height over width of the tallest column (9:21); a window taller than that has bars above and below.</summary>
    public const float TallestShape = 21f / 9f;

    public static Letterbox Fit(int windowWidth, int windowHeight, int portraitWidth, int portraitHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        portraitWidth = Math.Max(1, portraitWidth);
        portraitHeight = Math.Max(1, portraitHeight);
        if ((long)windowHeight * portraitWidth > (long)windowWidth * portraitHeight)
        {
            // Taller than portrait: the column takes the whole width and as much height as a tall phone has.
            int tallHeight = Math.Clamp((int)MathF.Round(windowWidth * TallestShape), 1, windowHeight);
            int gameHeight = Math.Max(portraitHeight, (int)MathF.Round((float)portraitWidth * tallHeight / windowWidth));
            return new Letterbox(0, (windowHeight - tallHeight) / 2, windowWidth, tallHeight, portraitWidth, gameHeight);
        }

        float scale = Math.Min((float)windowWidth / portraitWidth, (float)windowHeight / portraitHeight);
        int width = Math.Clamp((int)MathF.Round(portraitWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)MathF.Round(portraitHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, portraitWidth, portraitHeight);
    }

    /// <summary>
    /// The box the world is drawn in: the column widened to the whole window's width when the window is wider than
    /// the column (landscape or square), the column itself otherwise (a tall window's column already has the
    /// window's width, and the camera sees further up and down in it).
    /// </summary>
    public (int X, int Y, int Width, int Height) WorldBox(int windowWidth) =>
        windowWidth > Width ? (0, Y, windowWidth, Height) : (X, Y, Width, Height);

    /// <summary>
    /// A window pixel (origin top-left, y down) as a game pixel (origin bottom-left, y up). A point on a bar is
    /// clamped to the picture's edge: a player pressing the bar beside the left half still means the left half.
    /// </summary>
    public Vector2 ToPortrait(Vector2 windowPixel)
    {
        float u = Math.Clamp((windowPixel.X - X) / Width, 0f, 1f);
        float v = Math.Clamp((windowPixel.Y - Y) / Height, 0f, 1f);
        return new Vector2(u * PortraitWidth, (1f - v) * PortraitHeight);
    }
}
