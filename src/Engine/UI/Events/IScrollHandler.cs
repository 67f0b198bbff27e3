namespace Engine.UI;

/// <summary>A component told when the wheel turned while the pointer was over its object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
