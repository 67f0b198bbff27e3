using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Keeps the window's fullscreen wish equal to the player's fullscreen setting: a change of the setting reaches the
/// window at once, and the window's own switch (F11 on the desktop) is written back to the setting, so it is
/// remembered either way.
/// </summary>
[RunWhilePaused]
public sealed class FullscreenSwitch : ReferenceBehaviour<bool, BoolVariable, BoolReference>
{
    protected override void OnValueChanged(bool oldValue, bool newValue) => World.Window.Fullscreen = newValue;

    protected override void Update()
    {
        if (World.Window.Fullscreen != Value)
        {
            Value = World.Window.Fullscreen;
        }
    }
}
