namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (velocity += force / mass × step).</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step regardless of mass (velocity += a × step).</summary>
    Acceleration,

    /// <summary>An instant change of momentum: velocity += impulse / mass, at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity regardless of mass, at once.</summary>
    VelocityChange,
}
