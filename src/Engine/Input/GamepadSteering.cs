using Engine.Hosting;

namespace Engine.Input;

/// <summary>
/// Turns a gamepad into the half of the screen a pad player holds: the left stick pushed past the dead zone, the
/// d-pad's left or right, or a shoulder button. The host (or an input script) then presses that half at
/// <see cref="SidePointer"/>, so the pad steers down the same pointer path a touch takes. With both sides held,
/// the one pressed last wins, as it would for two thumbs on a phone.
/// </summary>
public sealed class GamepadSteering
{
    /// <summary>How far the stick must lean sideways (of 1) before it steers; a resting stick drifts below this.</summary>
    public const float DeadZone = 0.3f;

    private bool _leftWasHeld;
    private bool _rightWasHeld;
    private ScreenSide _latest;

    /// <summary>The side the pad holds this frame, or null when it holds neither. Call once per frame.</summary>
    public ScreenSide? Update(InputState input)
    {
        float x = input.LeftStick.X;
        bool left = x <= -DeadZone || input.GetButton(GamepadButton.DPadLeft) || input.GetButton(GamepadButton.LeftShoulder);
        bool right = x >= DeadZone || input.GetButton(GamepadButton.DPadRight) || input.GetButton(GamepadButton.RightShoulder);
        if (left && !_leftWasHeld)
        {
            _latest = ScreenSide.Left;
        }

        if (right && !_rightWasHeld)
        {
            _latest = ScreenSide.Right;
        }

        _leftWasHeld = left;
        _rightWasHeld = right;
        if (left && right)
        {
            return _latest;
        }

        return left ? ScreenSide.Left : right ? ScreenSide.Right : null;
    }
}
