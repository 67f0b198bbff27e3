using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Where a simulated finger rests to hold one half of the screen: the middle of that half's outer quarter
/// column, halfway up. The keyboard steering of the desktop and the input scripts both press here, so they
/// reach the game through the same pointer path a touch does.
/// </summary>
public static class SidePointer
{
    public static Vector2 Position(ScreenSide side, int screenWidth, int screenHeight)
    {
        float x = side == ScreenSide.Left ? screenWidth * 0.25f : screenWidth * 0.75f;
        return new Vector2(x, screenHeight * 0.5f);
    }
}
