using System.Numerics;

namespace Desktop.Hosting;

/// <summary>
/// Where the game's portrait picture sits in a window of any size: as large as fits, centred, with bars on the
/// two sides that are left over. Also maps window pixels back into the game's portrait pixels.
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
