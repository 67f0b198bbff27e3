using Engine.Core;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// Settings that hold for a whole subtree: its alpha multiplies the alpha of every widget below (and of nested
/// groups), a non-interactable group disables the buttons, toggles, sliders, scroll views and fields below it, and a
/// group that does not block raycasts lets the pointer through its widgets to whatever lies beneath. A group with
/// <see cref="IgnoreParentGroups"/> starts afresh, unaffected by the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    [ValidRange(0, 1, Clamp = true)]
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts != value)
            {
                _blocksRaycasts = value;
                UiSystem.MarkTargetsChanged(this);
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                UiSystem.MarkTargetsChanged(this);
            }
        }
    }

    /// <summary>
    /// The combined effect of the enabled groups on an object and its ancestors: the product of their alphas and
    /// whether all of them are interactable and block raycasts, stopping after a group that ignores its parents.
    /// </summary>
    public static void Combined(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            // Asked every frame for every widget, up to the canvas: most objects on the way have no group.
            if (!t.GameObject.HasCanvasGroup)
            {
                continue;
            }

            var comps = t.GameObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    alpha *= g._alpha;
                    interactable &= g._interactable;
                    blocksRaycasts &= g._blocksRaycasts;
                    stop |= g._ignoreParentGroups;
                }
            }

            if (stop)
            {
                return;
            }
        }
    }
}
