using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Takes the presses that begin on its object's graphic (which must be a raycast target) and does nothing with
/// them: a panel that should keep the pointer from the game under it, such as a hint that is pressed away or a
/// backdrop behind a menu, without becoming a button. See <see cref="UiSystem.PressBeganOnWidget"/>.
/// </summary>
public sealed class PressCatcher : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }
}
