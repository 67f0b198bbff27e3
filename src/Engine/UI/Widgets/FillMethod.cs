namespace Engine.UI;

/// <summary>
/// The shape a filled image grows in. Origins (<see cref="Image.FillOrigin"/>): Horizontal 0 left, 1 right;
/// Vertical 0 bottom, 1 top; Radial90 the corner 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right;
/// Radial180 the edge 0 bottom, 1 left, 2 top, 3 right; Radial360 the starting direction 0 down, 1 right, 2 up, 3 left.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
