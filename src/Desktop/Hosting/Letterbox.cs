using System.Numerics;

namespace Desktop.Hosting;

/// <summary>
/// Where the game's portrait picture sits in a window of any size: as large as fits, centred. This portrait column
/// is where the interface lies and what the pointer maps into; in a window wider than it, the world is drawn across
/// the whole width (<see cref="WorldBox"/>), so the view widens to the sides instead of leaving bars there. Also
/// maps window pixels back into the game's portrait pixels.
/// </summary>
/// <param name="X">Left edge of the picture in window pixels (origin top-left).</param>
/// <param name="Y">Top edge of the picture in window pixels.</param>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int PortraitWidth, int PortraitHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int portraitWidth, int portraitHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min((float)windowWidth / portraitWidth, (float)windowHeight / portraitHeight);
        int width = Math.Clamp((int)MathF.Round(portraitWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)MathF.Round(portraitHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, portraitWidth, portraitHeight);
    }

    /// <summary>
    /// The box the world is drawn in: the column widened to the whole window's width when the window is wider than
    /// the column (landscape or square), the column itself otherwise (a window taller than portrait keeps its
    /// bars above and below, since the view's height is what the game's framing is tuned for).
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
