using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// When the menu opens, selects the button of the next level to play (the one at "maxLevel"; the last level once
/// every level is passed) and scrolls it into view, so Enter or the pad's A plays it at once. It acts once, on its
/// first frame, after the menu has made its buttons.
/// </summary>
public sealed class LevelMenuFocus : Component
{
    /// <summary>The container of the level buttons (the menu's <c>buttonParent</c>).</summary>
    public Transform? buttonParent;

    protected override void Start() => SettingsCheck.Require(this, buttonParent, nameof(buttonParent));

    protected override void Update()
    {
        Enabled = false;
        var target = nextLevelButton();
        if (target is not null)
        {
            World.Ui.SetSelected(target.GameObject, scrollIntoView: true);
        }
    }

    /// <summary>The button at "maxLevel" among the live buttons, or the nearest playable one before it.</summary>
    internal Button? nextLevelButton()
    {
        if (buttonParent is null || !buttonParent.IsAlive)
        {
            return null;
        }

        int wanted = World.PlayerPrefs.GetInt(ProgressKeys.MaxLevel, 0);
        Button? found = null;
        int index = 0;
        for (int i = 0; i < buttonParent.ChildCount; i++)
        {
            var go = buttonParent.GetChild(i).GameObject;
            if (go.IsDestroyed || go.IsDestroyPending)
            {
                continue;
            }

            var button = go.GetComponent<Button>();
            if (button is not null && button.Interactable)
            {
                found = button;
            }

            if (index++ >= wanted)
            {
                break;
            }
        }

        return found;
    }
}
