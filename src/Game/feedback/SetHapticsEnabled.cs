using Engine.Haptics;
using Ferrowin.VariableObjects;

/// <summary>
/// Keeps the haptics library's global switch equal to a bool setting, and confirms switching on with one
/// <see cref="HapticPreset.Success"/> pattern (also when enabled while the bool is already true). The start-time
/// sync sets the switch again and plays nothing.
/// </summary>
public class SetHapticsEnabled : ReferenceBehaviour<bool, BoolVariable, BoolReference>
{
    protected override void OnValueChanged(bool oldValue, bool newValue)
    {
        World.Haptics.Enabled = newValue;
        if (newValue)
        {
            World.Haptics.Play(HapticPreset.Success);
        }
    }

    protected override void Start() => World.Haptics.Enabled = Value;
}
