using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Something that plays in the player's place: once per frame, just before the world steps, it looks at the world
/// as the last frame left it and writes this frame's pointer (and keys) into <see cref="World.Input"/>, down the
/// same path a mouse or a touch takes.
/// </summary>
public interface IFrameInput
{
    /// <summary>
    /// Writes this frame's input. Called once per frame, after the input script (if any), before the step.
    /// Returns whether it wrote the pointer: when it did not, it has nothing to do this frame and leaves the
    /// pointer at rest, so a host with a device may let the player's pointer through instead.
    /// </summary>
    bool Apply(World world);
}
