namespace Engine.UI;

/// <summary>A component told when a press that began on its object ended over it without turning into a drag elsewhere.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
