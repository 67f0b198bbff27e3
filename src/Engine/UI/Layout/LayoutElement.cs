using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sizes a child asks of the layout group that places it. A negative value means "not set": the child's content
/// (an image's sprite, a label's text, a nested group) or its current size decides instead.
/// </summary>
public sealed class LayoutElement : Component
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1f;
    [SerializeField] private float _minHeight = -1f;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;

    /// <summary>A child that ignores layout keeps its own place and size and takes no room.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            _ignoreLayout = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public float MinWidth
    {
        get => _minWidth;
        set
        {
            _minWidth = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public float MinHeight
    {
        get => _minHeight;
        set
        {
            _minHeight = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set
        {
            _preferredWidth = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set
        {
            _preferredHeight = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>Share of the spare room this child takes, relative to its siblings' shares.</summary>
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set
        {
            _flexibleWidth = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set
        {
            _flexibleHeight = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    internal float Min(int axis) => axis == 0 ? _minWidth : _minHeight;

    internal float Preferred(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;

    internal float Flexible(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;
}
