namespace Engine.UI;

/// <summary>A component told when the pointer moved onto its object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
