using System.Numerics;

namespace Engine.Physics;

/// <summary>One place where a sphere is near a shape: the shape's surface point, the unit normal from it towards the
/// sphere, and the gap (negative while overlapping).</summary>
internal struct ShapeContact
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    public ContactFeature Feature;

    public ShapeContact(Vector3 point, Vector3 normal, float separation, ContactFeature feature)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Feature = feature;
    }
}
