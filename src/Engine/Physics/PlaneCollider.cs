using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// An endless floor through the object's position, facing the object's up axis. Everything below it is solid, so
/// a ball can never fall through; rays hit it only from above (its up side).
/// </summary>
public sealed class PlaneCollider : Collider
{
    private Vector3 _point;
    private Vector3 _normal = Vector3.UnitY;

    // The transform's change count the plane was last worked out from.
    private int _refreshedAt = -1;

    internal override void Refresh()
    {
        var t = Transform;
        if (_refreshedAt == t.WorldChanges)
        {
            return;
        }

        ShapeVersion++;
        _refreshedAt = t.WorldChanges;
        _point = t.Position;
        var up = t.Up;
        float length = up.Length();
        _normal = length > 1e-12f ? up / length : Vector3.UnitY;
        BoundsMin = new Vector3(float.NegativeInfinity);
        BoundsMax = new Vector3(float.PositiveInfinity);
    }

    internal override void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output)
    {
        float height = Vector3.Dot(center - _point, _normal);
        float separation = height - radius;
        if (separation < margin)
        {
            output.Add(new ShapeContact(center - _normal * height, _normal, separation, ContactFeature.Face));
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = _normal;
        float height = Vector3.Dot(origin - _point, _normal);
        float closing = -Vector3.Dot(direction, _normal);
        if (height < 0f || closing <= 0f)
        {
            return false;
        }

        distance = height / closing;
        return distance <= maxDistance;
    }
}
