using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>The uploaded form of one engine texture.</summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version = -1;
    public int LastUsedFrame;
}
