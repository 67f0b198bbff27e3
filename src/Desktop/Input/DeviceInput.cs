using System.Numerics;
using System.Text;
using Desktop.Hosting;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Reads the mouse, touch, keyboard, gamepad and window focus from raylib once per frame and hands them to the
/// world's <see cref="InputState"/> in the game's portrait pixels. The steering keys and the pad's steering
/// (<see cref="GamepadSteering"/>) hold a half of the screen the way a thumb would, but only while the game steers
/// by the screen halves and is not paused: elsewhere (a menu, the results, the pause view) such a press would land
/// on whatever widget sits there. Window only.
/// </summary>
/// <remarks>
/// NOTE: raylib polls the device inside EndDrawing, so what is read here is what happened during the previous
/// frame; the host must keep drawing frames for input to arrive at all.
/// </remarks>
public sealed class DeviceInput
{
    private readonly KeyboardSteering _steering = new();
    private readonly GamepadSteering _padSteering = new();
    private readonly GamepadDevice _gamepad = new();
    private readonly KeyFeed _keys = new();
    private readonly char[] _typed = new char[64];
    private Vector2 _lastPointer;

    /// <summary>
    /// Hands this frame's device state to <paramref name="world"/>'s input, mapped into the game's pixels through
    /// <paramref name="letterbox"/>. Without <paramref name="readPointer"/> the pointer (and the key and pad
    /// steering, which hold the pointer) is left to whoever else wrote it this frame; the keys, the pad, the wheel,
    /// the focus and typed text still come through. <paramref name="steering"/> says whether the keys and the pad may
    /// hold a half of the screen this frame.
    /// </summary>
    public void Poll(World world, Letterbox letterbox, bool readPointer = true, bool steering = true)
    {
        var input = world.Input;
        input.SetFocus(Raylib.IsWindowFocused());
        _gamepad.Poll(input, world.Log);

        // Kept up to date even while not read, so that which steering key or pad side was pressed last is known.
        ScreenSide? keySide = _steering.Update(AnyDown(KeyMap.SteerLeft), AnyDown(KeyMap.SteerRight));
        ScreenSide? padSide = _padSteering.Update(input);
        if (readPointer)
        {
            PollPointer(input, letterbox, steering ? keySide ?? padSide : null);
        }

        input.SetScroll(Raylib.GetMouseWheelMove());

        _keys.Begin();
        foreach (var (device, game) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(device))
            {
                _keys.Hold(game);
            }
        }

        _keys.Commit(input);
        PollTypedText(input);
    }

    private void PollPointer(InputState input, Letterbox letterbox, ScreenSide? side)
    {
        // The primary pointer: the first touch, else the left mouse button.
        int touches = Raylib.GetTouchPointCount();
        bool pressed = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 windowPoint = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (pressed)
        {
            _lastPointer = letterbox.ToPortrait(windowPoint);
            input.SetPointer(true, _lastPointer);
        }
        else if (side is { } held)
        {
            // A keyboard or pad player holds a half of the screen the way a thumb would.
            _lastPointer = SidePointer.Position(held, letterbox.PortraitWidth, letterbox.PortraitHeight);
            input.SetPointer(true, _lastPointer);
        }
        else
        {
            // A mouse still has a position while no button is held, so widgets can show hover.
            if (touches == 0)
            {
                _lastPointer = letterbox.ToPortrait(windowPoint);
            }

            input.SetPointer(false, _lastPointer);
        }
    }

    // A string is made only in frames where something was typed.
    private void PollTypedText(InputState input)
    {
        int count = 0;
        for (int codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (count + 2 <= _typed.Length && Rune.IsValid(codepoint))
            {
                count += new Rune(codepoint).EncodeToUtf16(_typed.AsSpan(count));
            }
        }

        if (count > 0)
        {
            input.SetTypedText(new string(_typed, 0, count));
        }
        else if (input.TypedText.Length > 0)
        {
            input.SetTypedText(string.Empty);
        }
    }

    private static bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var k in keys)
        {
            if (Raylib.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }
}
