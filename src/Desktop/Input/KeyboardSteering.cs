using Engine.Hosting;

namespace Desktop.Input;

/// <summary>
/// Turns the steering keys (left/right arrows, A/D) into the half of the screen a keyboard player holds.
/// With both sides held, the one pressed last wins, as it would for two thumbs on a phone.
/// </summary>
public sealed class KeyboardSteering
{
    private bool _leftWasHeld;
    private bool _rightWasHeld;
    private ScreenSide _latest;

    /// <summary>The side held this frame, or null when neither is.</summary>
    public ScreenSide? Update(bool leftHeld, bool rightHeld)
    {
        if (leftHeld && !_leftWasHeld)
        {
            _latest = ScreenSide.Left;
        }

        if (rightHeld && !_rightWasHeld)
        {
            _latest = ScreenSide.Right;
        }

        _leftWasHeld = leftHeld;
        _rightWasHeld = rightHeld;
        if (leftHeld && rightHeld)
        {
            return _latest;
        }

        return leftHeld ? ScreenSide.Left : rightHeld ? ScreenSide.Right : null;
    }
}
