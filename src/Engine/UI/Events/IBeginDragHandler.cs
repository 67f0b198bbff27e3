namespace Engine.UI;

/// <summary>A component told when a press on its object moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
