using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What an interface pointer event is about. Positions are screen pixels (origin bottom-left, y up).
/// </summary>
public struct PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position;

    /// <summary>How far the pointer moved since the previous event of this press.</summary>
    public Vector2 Delta;

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition;

    public PointerButton Button;

    /// <summary>Wheel movement for scroll events (positive is away from the user).</summary>
    public float ScrollDelta;

    /// <summary>The object whose graphic the pointer is over (the raycast hit), or null.</summary>
    public GameObject? Target;

    /// <summary>
    /// Whether a drag waits until the pointer has moved the drag threshold. A handler of
    /// <see cref="IInitializePotentialDragHandler"/> may clear it to follow the pointer at once (sliders do).
    /// </summary>
    public bool UseDragThreshold;
}
