namespace Engine.Core;

/// <summary>
/// A component that draws authoring aids (anchors, curves) with <see cref="World.DebugLines"/> while the editing
/// view is open. The editing view calls it once per frame; play never does.
/// </summary>
public interface IDrawAids
{
    void DrawAids();
}
