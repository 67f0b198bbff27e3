using Engine.Core;
using Engine.Core.Events;

namespace Engine.UI;

/// <summary>
/// A widget that raises <see cref="OnClick"/> when a press that began on it ends on it, or when the keyboard or
/// gamepad presses it (<see cref="Selectable.Submit"/>), while it is interactable; then the interface's
/// <see cref="UiSystem.ButtonPressed"/> hears of it.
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

        Press();
    }

    protected override void OnSubmit() => Press();

    // The press's own handlers first: one that pauses the game must not cut the click that follows it.
    private void Press()
    {
        _onClick.Invoke();
        World.Ui.RaiseButtonPressed(this);
    }
}
