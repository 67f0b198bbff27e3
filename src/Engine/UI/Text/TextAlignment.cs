namespace Engine.UI;

/// <summary>
/// Where text (or a layout group's children) sit inside a rectangle: three rows (top, middle, bottom) of three
/// columns (left, centre, right). The middle row has the short names: <see cref="Left"/> is the middle of the left edge.
/// </summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
