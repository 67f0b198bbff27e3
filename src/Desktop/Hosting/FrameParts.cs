namespace Desktop.Hosting;

/// <summary>Parts of a window frame's picture, for measuring what each costs by leaving it out.</summary>
[Flags]
internal enum FrameParts
{
    None = 0,

    /// <summary>The whole 3D scene.</summary>
    Scene = 1,

    /// <summary>The canvases: HUD, menus, results.</summary>
    Interface = 2,

    /// <summary>The still props, drawn merged.</summary>
    MergedProps = 4,
}
