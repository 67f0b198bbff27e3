using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the device reported for this frame. Screen positions are in pixels with the origin at the bottom-left
/// corner and y going up (viewport (0, 0) is the bottom-left, (1, 1) the top-right).
/// The host feeds it once per frame, before the world steps; headless runs feed it from a script.
/// </summary>
public sealed class InputState
{
    // The keys held, gone down and gone up this frame, one bit per key (the enum has fewer than 64): a frame asks
    // them many times, and a set's lookup has no ahead-of-time code for an engine key.
    private ulong _held;
    private ulong _down;
    private ulong _up;

    /// <summary>The primary pointer (left mouse button or first touch) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is held this frame (true also in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Scroll wheel movement this frame (positive is away from the user).</summary>
    public float ScrollDelta { get; private set; }

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    private uint _padHeld;
    private uint _padDown;
    private uint _padUp;

    /// <summary>Whether the window has the keyboard focus (always true headless unless a script says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether a gamepad is connected this frame.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The gamepad's left stick, each axis -1..1, x to the right and y up; zero with no pad.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Sets this frame's pointer state from whether it is held now; went-down and went-up follow from the
    /// previous frame's held state.
    /// </summary>
    public void SetPointer(bool held, Vector2 position)
    {
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    public void SetScroll(float delta) => ScrollDelta = delta;

    public void SetTypedText(string text) => TypedText = text;

    /// <summary>Sets the keys held this frame; went-down and went-up follow from the previous frame.</summary>
    public void SetKeys(ReadOnlySpan<Key> heldNow)
    {
        ulong held = 0;
        foreach (var k in heldNow)
        {
            held |= Bit(k);
        }

        _down = held & ~_held;
        _up = _held & ~held;
        _held = held;
    }

    public void SetFocus(bool focused) => HasFocus = focused;

    /// <summary>
    /// Sets this frame's gamepad: whether one is connected, its left stick and the buttons held now; went-down and
    /// went-up follow from the previous frame. A pad that is not connected holds nothing.
    /// </summary>
    public void SetGamepad(bool connected, Vector2 leftStick, ReadOnlySpan<GamepadButton> heldNow)
    {
        uint held = 0;
        if (connected)
        {
            foreach (var b in heldNow)
            {
                held |= 1u << (int)b;
            }
        }

        _padDown = held & ~_padHeld;
        _padUp = _padHeld & ~held;
        _padHeld = held;
        GamepadConnected = connected;
        LeftStick = connected ? Vector2.Clamp(leftStick, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    public bool GetButton(GamepadButton button) => (_padHeld & (1u << (int)button)) != 0;

    public bool GetButtonDown(GamepadButton button) => (_padDown & (1u << (int)button)) != 0;

    public bool GetButtonUp(GamepadButton button) => (_padUp & (1u << (int)button)) != 0;

    public bool GetKey(Key key) => (_held & Bit(key)) != 0;

    public bool GetKeyDown(Key key) => (_down & Bit(key)) != 0;

    public bool GetKeyUp(Key key) => (_up & Bit(key)) != 0;

    // A value outside the keys the game knows is never held.
    private static ulong Bit(Key key) => (uint)key < 64 ? 1ul << (int)key : 0;
}
