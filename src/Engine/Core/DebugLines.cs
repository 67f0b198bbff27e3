using System.Numerics;

namespace Engine.Core;

/// <summary>
/// One-frame debug lines for the editing view: lines drawn during a frame are shown when that frame is drawn and
/// then dropped. The buffer is reused, so drawing aids every frame allocates nothing once it has grown.
/// </summary>
public sealed class DebugLines
{
    private Line[] _lines = new Line[256];

    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    public int Count { get; private set; }

    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, Count);

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (Count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[Count++] = new Line(from, to, color);
    }

    public void Clear() => Count = 0;
}
