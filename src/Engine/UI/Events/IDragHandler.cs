namespace Engine.UI;

/// <summary>A component told when the pointer moved while dragging its object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
