namespace Engine.UI;

/// <summary>The pointer events the interface sends to components.</summary>
internal enum UiEvent
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}
