using Engine.Rendering;

namespace Engine.Core;

public sealed partial class World
{
    private RenderRegistry? _rendering;

    /// <summary>The cameras, lights and renderers enabled in this world, for the drawing backend and camera lookups.</summary>
    public RenderRegistry Rendering => _rendering ??= new RenderRegistry();
}
