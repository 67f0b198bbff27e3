using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One thing to draw, in drawing order (later items on top). Positions are screen pixels with the origin at the
/// bottom-left and y up; the clip rectangle is in the same pixels.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiDrawKind kind, Graphic source, Sprite? sprite, int firstVertex, int vertexCount,
        Matrix3x2 textToScreen, Color textColor, Rect clip, bool hasClip)
    {
        Kind = kind;
        Source = source;
        Sprite = sprite;
        FirstVertex = firstVertex;
        VertexCount = vertexCount;
        TextToScreen = textToScreen;
        TextColor = textColor;
        Clip = clip;
        HasClip = hasClip;
    }

    public UiDrawKind Kind { get; }

    public Graphic Source { get; }

    /// <summary>The sprite whose texture a mesh samples; null for plain white.</summary>
    public Sprite? Sprite { get; }

    public int FirstVertex { get; }

    public int VertexCount { get; }

    /// <summary>
    /// For text: maps text-layout coordinates (origin at the rectangle's upper-left corner, x right, y down) to
    /// screen pixels (y up).
    /// </summary>
    public Matrix3x2 TextToScreen { get; }

    /// <summary>For text (and the focus ring): its colour with every alpha above it multiplied in.</summary>
    public Color TextColor { get; }

    public Rect Clip { get; }

    public bool HasClip { get; }

    /// <summary>The label of a text item.</summary>
    public TextLabel? Label => Source as TextLabel;
}
