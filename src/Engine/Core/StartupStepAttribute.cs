namespace Engine.Core;

/// <summary>
/// Marks a static method <c>void Name(World world)</c> as a start-up step: the host runs it once per world,
/// before the first scene loads (<see cref="World.RunStartupSteps"/>). Services that must exist before any scene
/// object asks for them (the publisher's root object, for one) create themselves here.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupStepAttribute : Attribute
{
    /// <summary>Lower runs first; ties run in the order of the method's full name, so every run is the same.</summary>
    public int Order { get; init; }
}
