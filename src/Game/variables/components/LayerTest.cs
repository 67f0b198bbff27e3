using Engine.Core;

/// <summary>The exposers' layer test: an object passes when the bit of its layer (0 to 31) is set in the mask.</summary>
internal static class LayerTest
{
    public static bool Passes(int layerMask, GameObject other) => (layerMask & (1 << (other.Layer & 31))) != 0;
}
