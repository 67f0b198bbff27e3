namespace Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>On top of everything, in screen pixels, sized to the screen through the canvas scaler.</summary>
    ScreenSpaceOverlay,

    /// <summary>Sized like an overlay canvas and drawn over the 3D scene; the camera is kept for code that asks for it.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the 3D world by its transform, seen through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}
