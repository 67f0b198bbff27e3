namespace Engine.UI;

/// <summary>The look a button (or other selectable widget) shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
