using Engine.Core;
using Engine.Core.Events;

namespace Engine.UI;

/// <summary>
/// An on/off widget: a click (or a press by key or pad) while interactable flips <see cref="IsOn"/>; every change raises
/// <see cref="OnValueChanged"/> with the new value. The check-mark graphic shows only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private BindableEvent<bool> _onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark, shown only while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null && _graphic.IsAlive)
            {
                _graphic.TransitionAlpha = 1f;
            }

            _graphic = value;
            ShowCheckMark();
        }
    }

    public BindableEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsOn = !_isOn;
    }

    protected override void OnSubmit() => IsOn = !_isOn;

    internal override void RefreshVisual()
    {
        base.RefreshVisual();
        ShowCheckMark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowCheckMark();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private void ShowCheckMark()
    {
        if (_graphic is not null && _graphic.IsAlive)
        {
            _graphic.TransitionAlpha = _isOn ? 1f : 0f;
        }
    }
}
