using System.Diagnostics;

namespace Desktop.Rendering;

/// <summary>
/// What the drawing has spent on loading so far: time and bytes of shader compiles, mesh and texture uploads,
/// merges, font atlases and sprite pictures. Counted only where something is loaded, never per frame; the window
/// bench prints them to show where the first frame and the memory go.
/// </summary>
public sealed class LoadCosts
{
    public double ShaderMs { get; private set; }

    public double MeshMs { get; private set; }

    public long MeshBytes { get; private set; }

    public double TextureMs { get; private set; }

    public long TextureBytes { get; private set; }

    public double MergeMs { get; private set; }

    public long MergedBytes { get; private set; }

    public double FontMs { get; private set; }

    public long FontBytes { get; private set; }

    public double SpriteMs { get; private set; }

    public long SpriteBytes { get; private set; }

    internal static long Start() => Stopwatch.GetTimestamp();

    internal void Shader(long start) => ShaderMs += Since(start);

    internal void Mesh(long start, long bytes) => (MeshMs, MeshBytes) = (MeshMs + Since(start), MeshBytes + bytes);

    internal void Texture(long start, long bytes) => (TextureMs, TextureBytes) = (TextureMs + Since(start), TextureBytes + bytes);

    internal void Merge(long start, long bytes) => (MergeMs, MergedBytes) = (MergeMs + Since(start), bytes);

    internal void Font(long start, long bytes) => (FontMs, FontBytes) = (FontMs + Since(start), FontBytes + bytes);

    internal void Sprite(long start, long bytes) => (SpriteMs, SpriteBytes) = (SpriteMs + Since(start), SpriteBytes + bytes);

    private static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
