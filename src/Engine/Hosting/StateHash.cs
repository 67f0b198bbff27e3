using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// A fingerprint of a world's scene objects (name, active state, position, rotation, scale, bit for bit), for
/// checking that a run repeats exactly: hash after every frame, fold the hashes, compare two runs.
/// </summary>
public static class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Empty => OffsetBasis;

    public static ulong OfTransforms(World world)
    {
        ulong h = OffsetBasis;
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Transform t || t.IsDestroyed)
            {
                continue;
            }

            var go = t.GameObject;
            foreach (char c in go.Name)
            {
                h = Combine(h, c);
            }

            h = Combine(h, go.ActiveInHierarchy ? 1UL : 0UL);
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            h = Combine(h, Bits(p.X), Bits(p.Y), Bits(p.Z));
            h = Combine(h, Bits(r.X), Bits(r.Y), Bits(r.Z));
            h = Combine(h, Bits(r.W), Bits(s.X), Bits(s.Y));
            h = Combine(h, Bits(s.Z));
        }

        return h;
    }

    public static ulong Combine(ulong hash, ulong value)
    {
        unchecked
        {
            for (int i = 0; i < 8; i++)
            {
                hash ^= (value >> (i * 8)) & 0xFF;
                hash *= Prime;
            }

            return hash;
        }
    }

    private static ulong Combine(ulong hash, ulong a, ulong b, ulong c) => Combine(Combine(Combine(hash, a), b), c);

    private static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}
