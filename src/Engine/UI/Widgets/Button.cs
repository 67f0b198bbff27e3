using Engine.Core;
using Engine.Core.Events;

namespace Engine.UI;

/// <summary>
/// A widget that raises <see cref="OnClick"/> when a press that began on it ends on it, or when the keyboard or
/// gamepad presses it (<see cref="Selectable.Submit"/>), while it is interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private BindableEvent _onClick = new();

    public BindableEvent OnClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _onClick.Invoke();
    }

    protected override void OnSubmit() => _onClick.Invoke();
}
