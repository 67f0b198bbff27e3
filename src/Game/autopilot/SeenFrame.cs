using System.Numerics;

namespace _Project;

/// <summary>
/// What the screen showed a player at one moment: where the camera looked from (which decides which stretch of
/// road was in the picture), where the car was drawn and which way its nose pointed, and the cues around it.
/// </summary>
internal struct SeenFrame
{
    /// <summary>Unscaled game seconds of the frame.</summary>
    public double Time;

    public Vector3 CameraPosition;

    /// <summary>The camera's right, up and forward axes.</summary>
    public Vector3 CameraRight;
    public Vector3 CameraUp;
    public Vector3 CameraForward;
    public bool Orthographic;

    /// <summary>Half the view's height at unit depth (perspective) or in world units (orthographic).</summary>
    public float HalfHeight;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect;

    public float NearClip;

    /// <summary>The car's model, as drawn, on the ground.</summary>
    public Vector3 Car;

    /// <summary>The heading the model's nose showed, degrees.</summary>
    public float Heading;

    /// <summary>The car drives (the countdown has said go).</summary>
    public bool Released;

    /// <summary>The level-1 onboarding hint was fully on screen.</summary>
    public bool HintShown;

    /// <summary>The car was on the road (within its grip reach of the track's centre line).</summary>
    public bool OnRoad;

    /// <summary>Whether a world point was inside the picture.</summary>
    public readonly bool Shows(Vector3 world)
    {
        var d = world - CameraPosition;
        float x = Vector3.Dot(d, CameraRight);
        float y = Vector3.Dot(d, CameraUp);
        float z = Vector3.Dot(d, CameraForward);
        if (z <= NearClip)
        {
            return false;
        }

        float halfHeight = Orthographic ? HalfHeight : z * HalfHeight;
        float halfWidth = halfHeight * Aspect;
        return MathF.Abs(x) <= halfWidth && MathF.Abs(y) <= halfHeight;
    }
}
