namespace Engine.UI;

/// <summary>How a content size fitter sizes its rectangle along one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
