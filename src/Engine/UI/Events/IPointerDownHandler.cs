namespace Engine.UI;

/// <summary>A component told when the primary pointer went down over its object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
