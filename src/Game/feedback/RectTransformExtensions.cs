using System.Numerics;
using Engine.UI;

/// <summary>Operations on interface rectangles.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// Moves the rectangle's pivot (what it turns and scales about) without moving the rectangle on screen: the
    /// local position moves by the size times the pivot's change. Exact for an unturned, unscaled rectangle.
    /// Nothing happens for no rectangle.
    /// </summary>
    public static void SetPivot(this RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null)
        {
            return;
        }

        var size = rectTransform.Size;
        var old = rectTransform.Pivot;
        rectTransform.Pivot = pivot;
        var t = rectTransform.Transform;
        t.LocalPosition += new Vector3(-size.X * (old.X - pivot.X), -size.Y * (old.Y - pivot.Y), 0f);
    }
}
