using _Common.Feedbacks.Haptics;
using Engine.Core;

namespace _Project;

/// <summary>
/// Steers the car on the same object from the primary pointer: held on the left half of the screen steers left,
/// anywhere else on the screen steers right, and no press steers straight. A light haptic tick marks the start of
/// each press that steers. A press that began on a widget (a HUD button, the hint that is pressed away) belongs to
/// the interface until it is released and steers straight all along, so pressing a button never turns the car.
/// </summary>
public sealed class PlayerInput : Component
{
    internal CarController? car;
    public HapticEvent? haptic;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        if (car is null)
        {
            SettingsCheck.Report(this, "no CarController on the same object", "steering is off");
            Enabled = false;
            return;
        }

        SettingsCheck.Require(this, haptic, nameof(haptic), "presses give no haptic tick");
    }

    protected override void Update()
    {
        bool onWidget = World.Ui.PressBeganOnWidget;
        if (Input.PointerDown && !onWidget)
        {
            haptic?.Invoke(HapticType.Selection);
        }

        car!.steer(onWidget ? 0f : steeringValue());
    }

    /// <summary>The half width is read every frame so that turning the phone or resizing the window counts at once.</summary>
    private float steeringValue()
    {
        if (!Input.PointerHeld)
        {
            return 0f;
        }

        return Input.PointerPosition.X < Input.ScreenWidth / 2f ? -1f : 1f;
    }
}
