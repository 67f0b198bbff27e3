using Engine.Core;

namespace _Project;

/// <summary>
/// A mark on a level's final picture: a filled circle (an eye, a porthole) when <see cref="Points"/> holds one
/// point and <see cref="Radius"/> is positive, otherwise a filled polygon (a window, a stem). Track units, in the
/// same frame as the level's corners (the generator moves both together when it centres the track). A mark
/// <see cref="Behind"/> the drawing (a chimney, a stem) is painted before the fill, so the drawing covers its foot.
/// </summary>
internal sealed record PictureDetail(Color Color, float Radius, bool Behind, params (float X, float Z)[] Points)
{
    public static PictureDetail Dot(string color, float x, float z, float radius) => new(PictureLook.Hex(color), radius, false, (x, z));

    public static PictureDetail Shape(string color, params (float X, float Z)[] points) => new(PictureLook.Hex(color), 0f, false, points);

    public static PictureDetail ShapeBehind(string color, params (float X, float Z)[] points) => new(PictureLook.Hex(color), 0f, true, points);
}
