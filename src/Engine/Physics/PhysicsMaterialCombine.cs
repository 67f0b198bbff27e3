namespace Engine.Physics;

/// <summary>
/// How the friction or bounciness of two touching materials become one value. When the two materials ask for
/// different modes, the later one in this list wins (Maximum over Multiply over Minimum over Average).
/// </summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
