using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// Ray queries. A ray meets each collider at most once (its nearest point on that collider). "All hits" come back
/// in collider registration order, which is stable from run to run but not sorted by distance; callers that need
/// the nearest use <see cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/>. A ray that
/// starts inside a ball or a box hits it at distance 0, so a body's own collider shows up and can be skipped.
/// Colliders on layers outside the mask are skipped (by default only layer 2, which ignores ray queries).
/// </summary>
public sealed partial class PhysicsWorld
{
    private RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>The nearest hit; ties go to the collider registered first.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray, out hit, maxDistance, layerMask, triggers, skipEnclosing: false);

    /// <summary>The nearest hit; with <paramref name="skipEnclosing"/>, colliders the ray starts inside are passed over.</summary>
    private bool Nearest(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        bool skipEnclosing)
    {
        hit = default;
        if (!IsUsable(ray, maxDistance))
        {
            return false;
        }

        bool hitTriggers = HitsTriggers(triggers);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!TryHit(c, ray, best, layerMask, hitTriggers, out float distance, out var normal) ||
                found && distance >= best || skipEnclosing && distance == 0f)
            {
                continue;
            }

            found = true;
            best = distance;
            hit = MakeHit(c, ray, distance, normal);
        }

        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray meets, written into <paramref name="results"/> in registration order; returns how
    /// many were written (hits beyond the buffer's length are left out).
    /// </summary>
    public int RaycastAll(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!IsUsable(ray, maxDistance))
        {
            return 0;
        }

        bool hitTriggers = HitsTriggers(triggers);
        int count = 0;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (TryHit(c, ray, maxDistance, layerMask, hitTriggers, out float distance, out var normal))
            {
                results[count++] = MakeHit(c, ray, distance, normal);
            }
        }

        return count;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray meets, in registration order, in a buffer the world reuses: the span is valid until
    /// the next call of this method.
    /// </summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!IsUsable(ray, maxDistance))
        {
            return ReadOnlySpan<RaycastHit>.Empty;
        }

        bool hitTriggers = HitsTriggers(triggers);
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!TryHit(c, ray, maxDistance, layerMask, hitTriggers, out float distance, out var normal))
            {
                continue;
            }

            if (count == _hits.Length)
            {
                Array.Resize(ref _hits, _hits.Length * 2);
            }

            _hits[count++] = MakeHit(c, ray, distance, normal);
        }

        return new ReadOnlySpan<RaycastHit>(_hits, 0, count);
    }

    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, triggers);

    private static bool IsUsable(Ray ray, float maxDistance) =>
        ray.Direction != Vector3.Zero && ShapeMath.IsFinite(ray.Origin) && ShapeMath.IsFinite(ray.Direction) && maxDistance >= 0f;

    private bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;

    private static bool TryHit(Collider c, Ray ray, float maxDistance, int layerMask, bool hitTriggers, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((layerMask & (1 << c.GameObject.Layer)) == 0 || c.IsTrigger && !hitTriggers)
        {
            return false;
        }

        // Shapes are brought up to date here: a query between steps sees transforms as they are now.
        c.Refresh();
        return ShapeMath.RayAabb(ray.Origin, ray.Direction, c.BoundsMin, c.BoundsMax, maxDistance, out _) &&
               c.RaycastShape(ray.Origin, ray.Direction, maxDistance, out distance, out normal);
    }

    private static RaycastHit MakeHit(Collider c, Ray ray, float distance, Vector3 normal) => new()
    {
        Point = ray.GetPoint(distance),
        Normal = normal,
        Distance = distance,
        Collider = c,
        Rigidbody = c.FindBody(),
    };
}
