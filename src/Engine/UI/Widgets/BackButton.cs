using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Names the button that "back" presses on the screen it sits on: Escape on the keyboard, B on the gamepad. While
/// several screens are up, the one enabled last (a dialog over its page) answers, if its button can be used now;
/// otherwise the next one down does.
/// </summary>
public sealed class BackButton : Component
{
    [SerializeField] private Button? _button;

    private bool _reported;

    /// <summary>The button "back" presses.</summary>
    public Button? Button
    {
        get => _button is not null && _button.IsAlive ? _button : null;
        set => _button = value;
    }

    protected internal override void OnEnable()
    {
        if (_button is null && !_reported)
        {
            _reported = true;
            Log.Error($"BackButton on '{Name}': _button is not set; back does nothing on this screen");
        }

        World.Ui.Register(this);
    }

    protected internal override void OnDisable() => World.Ui.Unregister(this);
}
