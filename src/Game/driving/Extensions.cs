using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>Small helpers for the HUD and the results screen.</summary>
public static class Extensions
{
    /// <summary>Keeps the image's red, green and blue and gives it alpha <paramref name="a"/>; a missing image is ignored.</summary>
    public static void setAlpha(this Image? img, float a)
    {
        if (!EngineObject.Alive(img))
        {
            return;
        }

        var c = img!.Color;
        img.Color = new Color(c.R, c.G, c.B, a);
    }

    /// <summary>
    /// Maps <paramref name="value"/> from <paramref name="low1"/>..<paramref name="high1"/> to
    /// <paramref name="low2"/>..<paramref name="high2"/>; with <paramref name="clamp"/> the value is first held
    /// inside the source range (lower bound tested first). The source range must not be empty.
    /// </summary>
    public static float remap(this float value, float low1, float high1, float low2, float high2, bool clamp)
    {
        float v;
        if (clamp)
        {
            float held = value;
            if (held < low1)
            {
                held = low1;
            }
            else if (held > high1)
            {
                held = high1;
            }

            v = held - low1;
        }
        else
        {
            v = value - low1;
        }

        return v * (high2 - low2) / (high1 - low1) + low2;
    }
}
