using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Input;
using Raylib_cs;
using PadButton = Engine.Input.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Desktop.Input;

/// <summary>
/// Reads one gamepad from raylib (which knows most pads through its built-in SDL mappings, plus the player's own
/// <see cref="GamepadMappingsFile"/>) and hands it to <see cref="InputState.SetGamepad"/> once per frame. Pads may
/// come and go during the run (<see cref="GamepadSlot"/>). Window only.
/// </summary>
public sealed class GamepadDevice
{
    /// <summary>The slots raylib keeps pads in.</summary>
    public const int SlotCount = 4;

    private static readonly (RaylibButton Device, PadButton Game)[] Buttons =
    [
        (RaylibButton.LeftFaceUp, PadButton.DPadUp),
        (RaylibButton.LeftFaceDown, PadButton.DPadDown),
        (RaylibButton.LeftFaceLeft, PadButton.DPadLeft),
        (RaylibButton.LeftFaceRight, PadButton.DPadRight),
        (RaylibButton.RightFaceDown, PadButton.A),
        (RaylibButton.RightFaceRight, PadButton.B),
        (RaylibButton.RightFaceLeft, PadButton.X),
        (RaylibButton.RightFaceUp, PadButton.Y),
        (RaylibButton.LeftTrigger1, PadButton.LeftShoulder),
        (RaylibButton.RightTrigger1, PadButton.RightShoulder),
        (RaylibButton.MiddleRight, PadButton.Start),
        (RaylibButton.MiddleLeft, PadButton.Back),
    ];

    private static readonly Func<int, string> NameOf = slot => Raylib.GetGamepadName_(slot);

    private readonly GamepadSlot _slot = new();
    private readonly bool[] _available = new bool[SlotCount];
    private readonly List<PadButton> _held = new();

    public void Poll(InputState input, Log log)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            _available[i] = Raylib.IsGamepadAvailable(i);
        }

        _slot.Follow(_available, NameOf, log);
        int pad = _slot.Index;
        _held.Clear();
        if (pad < 0)
        {
            input.SetGamepad(false, Vector2.Zero, ReadOnlySpan<PadButton>.Empty);
            return;
        }

        foreach (var (device, game) in Buttons)
        {
            if (Raylib.IsGamepadButtonDown(pad, device))
            {
                _held.Add(game);
            }
        }

        // raylib's y axis points down the stick's travel towards the player; the game's stick has y up.
        var stick = new Vector2(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetGamepad(true, SanitiseStick(stick), CollectionsMarshal.AsSpan(_held));
    }

    // A driver that reports garbage (NaN) must not reach the steering.
    private static Vector2 SanitiseStick(Vector2 stick) =>
        new(float.IsFinite(stick.X) ? stick.X : 0f, float.IsFinite(stick.Y) ? stick.Y : 0f);
}
