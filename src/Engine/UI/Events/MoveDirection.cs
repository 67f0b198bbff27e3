namespace Engine.UI;

/// <summary>A direction the focus moves in on screen.</summary>
internal enum MoveDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}
