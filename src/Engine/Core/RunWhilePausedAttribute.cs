namespace Engine.Core;

/// <summary>
/// Marks a component type whose Update and LateUpdate go on while the world is paused (a pause menu that listens
/// for the key that resumes). Its frame times are 0 then, like everyone's. The interface's own widgets run while
/// paused without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunWhilePausedAttribute : Attribute
{
}
