using Desktop.Input;
using Engine.Hosting;

namespace Game.Tests.Desktop;

public sealed class KeyboardSteeringTests
{
    [Fact]
    public void TheSidePressedLastWinsWhileBothAreHeld()
    {
        var steering = new KeyboardSteering();
        // (left held, right held) per frame, and the side the player means.
        var frames = new (bool Left, bool Right, ScreenSide? Expected)[]
        {
            (false, false, null),
            (true, false, ScreenSide.Left),
            (true, true, ScreenSide.Right),   // right came later
            (true, true, ScreenSide.Right),
            (true, false, ScreenSide.Left),   // right let go: back to the left still held
            (true, true, ScreenSide.Right),   // right again
            (false, true, ScreenSide.Right),
            (true, true, ScreenSide.Left),    // now left is the later one
            (false, false, null),
        };

        for (int i = 0; i < frames.Length; i++)
        {
            Assert.True(frames[i].Expected == steering.Update(frames[i].Left, frames[i].Right), $"frame {i}");
        }
    }

    [Fact]
    public void ASteeringKeyHoldsTheMiddleOfTheOuterQuarter()
    {
        Assert.Equal(new System.Numerics.Vector2(135, 480), SidePointer.Position(ScreenSide.Left, 540, 960));
        Assert.Equal(new System.Numerics.Vector2(405, 480), SidePointer.Position(ScreenSide.Right, 540, 960));
    }
}
