using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The first level's hint line about the keys, and about the gamepad while one is connected: the screen halves are
/// not the only way to steer, and a player at a keyboard or with a pad in hand should not have to guess.
/// </summary>
public sealed class SteerHint : Component
{
    public TextLabel? label;
    public string keysText = string.Empty;
    public string gamepadText = string.Empty;

    private bool shown;
    private bool showsPad;

    protected override void Start()
    {
        if (!SettingsCheck.Require(this, label, nameof(label), "the keys are not shown"))
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        bool pad = World.Input.GamepadConnected;
        if (shown && pad == showsPad)
        {
            return;
        }

        shown = true;
        showsPad = pad;
        label!.Text = pad ? gamepadText : keysText;
    }
}
