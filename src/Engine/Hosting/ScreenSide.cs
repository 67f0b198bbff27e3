namespace Engine.Hosting;

/// <summary>A half of the screen, as the player holds it to steer.</summary>
public enum ScreenSide
{
    Left,
    Right,
}
