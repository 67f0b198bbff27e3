using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The menu's way into the endless mode: shown once the last level of the build has been passed, with the best
/// run (levels cleared in one run) under its name. Before that it is hidden, so the menu reads as it always has.
/// </summary>
public sealed class EndlessButton : Component
{
    public TextLabel? bestLabel;

    protected override void Awake() => refresh();

    /// <summary>Shows or hides the button from the stored progress, and writes the best run.</summary>
    internal void refresh()
    {
        var prefs = World.PlayerPrefs;
        bool open = prefs.GetInt(ProgressKeys.MaxLevel, 0) >= ProgressKeys.EndlessUnlockLevel;
        if (bestLabel is not null)
        {
            bestLabel.Text = string.Create(CultureInfo.InvariantCulture, $"BEST {prefs.GetInt(ProgressKeys.EndlessBest, 0)}");
        }

        GameObject.SetActive(open);
    }
}
