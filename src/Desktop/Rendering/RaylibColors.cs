using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>Engine colours (float channels) as raylib's 8-bit colours.</summary>
internal static class RaylibColors
{
    public static RlColor ToRaylib(Engine.Core.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
