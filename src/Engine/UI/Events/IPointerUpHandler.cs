namespace Engine.UI;

/// <summary>A component told when the pointer that went down on its object was released, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
