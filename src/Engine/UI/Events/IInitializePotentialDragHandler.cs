namespace Engine.UI;

/// <summary>
/// A draggable component told when a press begins on its object, before any drag: it may stop its own motion, or
/// clear <see cref="PointerEventData.UseDragThreshold"/> to be dragged from the first movement.
/// </summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(ref PointerEventData eventData);
}
