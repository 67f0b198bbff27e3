namespace Engine.UI;

/// <summary>A component told when the pointer dragging its object was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
