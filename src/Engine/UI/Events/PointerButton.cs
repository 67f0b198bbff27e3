namespace Engine.UI;

/// <summary>Which pointer button an event is about. Touches are the primary button.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
