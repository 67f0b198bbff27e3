using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>
/// Keeps a toggle and its icon in step with a bool setting. The toggle writes back through its own bindable event
/// in the data (a binding that sets <c>Value</c>); setting the toggle here may raise that event with the value it
/// already has, which changes nothing.
/// </summary>
public class ToggleBoolReference : ReferenceBehaviour<bool, BoolVariable, BoolReference>
{
    [SerializeField] internal Toggle? _toggle;

    [SerializeField] internal Image? _image;

    [SerializeField] internal Sprite? _isOnSprite;

    [SerializeField] internal Sprite? _isOffSprite;

    private bool _reported;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (SettingsCheck.RequireOnce(this, _toggle, nameof(_toggle), ref _reported, "the toggle does not follow its setting"))
        {
            _toggle.IsOn = Value;
        }
    }

    protected override void OnValueChanged(bool oldValue, bool newValue)
    {
        // The toggle also follows changes made elsewhere (F11 switching the fullscreen setting).
        if (_toggle is not null && _toggle.IsAlive && _toggle.IsOn != newValue)
        {
            _toggle.IsOn = newValue;
        }

        if (_image is not null && _image.IsAlive)
        {
            _image.Sprite = newValue ? _isOnSprite : _isOffSprite;
        }
    }
}
