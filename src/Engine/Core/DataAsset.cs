namespace Engine.Core;

/// <summary>
/// A data asset: a designer-made object that lives in a file of its own under content/ (a variable, an event, a
/// skin, a level list...). Loaded once per world and shared by every reference to its path; its file name is its
/// <see cref="EngineObject.Name"/>. When loaded (or created) it is enabled: <see cref="OnEnable"/> runs once.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The world that loaded the asset. Set before OnEnable.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Path under content/ ("" for an asset made in code).</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    internal bool EnabledOnce;

    /// <summary>The asset's enable step, run when it is loaded.</summary>
    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }
}
