namespace Engine.UI;

/// <summary>
/// A component that adds to the draw list after its object's children are listed, so what it draws lies on top of
/// them: a text field's caret over its label. The UI system calls it once per frame while it builds the draw list,
/// for enabled components on active objects, so a new kind of widget needs no change to the UI system.
/// </summary>
public interface IDrawAfterChildren
{
    /// <param name="overlay">Where to add the drawing; it carries the clip and camera of this object.</param>
    /// <param name="alpha">The canvas-group alpha in effect on this object.</param>
    void DrawAfterChildren(UiOverlay overlay, float alpha);
}
