using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// Writes a level button's number on its label: its place among the menu's buttons, counting from 1, which is the
/// level <see cref="UIMenu.loadLevel"/> loads for it. Buttons that are on their way out (the menu clears the old
/// ones in the frame it makes the new) are not counted.
/// </summary>
public sealed class LevelButtonNumber : Component
{
    public TextLabel? label;

    /// <summary>The level this button stands for.</summary>
    internal int levelNumber()
    {
        var t = Transform;
        var parent = t.Parent;
        if (parent is null)
        {
            return 1;
        }

        int number = 1;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var sibling = parent.GetChild(i);
            if (sibling == t)
            {
                break;
            }

            var go = sibling.GameObject;
            if (!go.IsDestroyed && !go.IsDestroyPending)
            {
                number++;
            }
        }

        return number;
    }

    protected override void Start()
    {
        if (SettingsCheck.Require(this, label, nameof(label)))
        {
            label!.Text = levelNumber().ToString(CultureInfo.InvariantCulture);
        }
    }
}
