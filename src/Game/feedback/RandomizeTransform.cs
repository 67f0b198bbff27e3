using System.Numerics;
using Engine.Core;

/// <summary>
/// Turns its object to a random local rotation each time it is enabled: x, then y, then z drawn from the shared
/// generator between the two Euler angles (degrees, both ends included). A level's props get their yaw this way,
/// so the same level seed always stands them the same way.
/// </summary>
public class RandomizeTransform : Component
{
    [SerializeField] internal Vector3 _minLocalRotation;
    [SerializeField] internal Vector3 _maxLocalRotation;

    protected override void OnEnable()
    {
        var random = Random;
        float x = random.Range(_minLocalRotation.X, _maxLocalRotation.X);
        float y = random.Range(_minLocalRotation.Y, _maxLocalRotation.Y);
        float z = random.Range(_minLocalRotation.Z, _maxLocalRotation.Z);
        Transform.LocalRotation = MathUtil.Euler(x, y, z);
    }
}
