using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>The uploaded form of one engine texture.</summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version = -1;
    public int LastUsedFrame;

    /// <summary>Which set of loaded scenes last drew or uploaded it (see <see cref="GpuCache.ScenesChanged"/>).</summary>
    public int KeptRound;
}
