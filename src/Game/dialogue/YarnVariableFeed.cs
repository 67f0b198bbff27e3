using Engine.Core;
using Engine.Dialogue;

namespace _Project.Dialogue;

/// <summary>
/// Hands game values to the dialogue: <see cref="push"/> (bound to the runner's dialogue start) writes each entry
/// into the storage (a number, or a text for a string variable), so a script can read <c>$coins</c>,
/// <c>$max_level</c> or <c>$nickname</c>. Scripts change game values back through commands (set_int, set_string),
/// never through these copies.
/// </summary>
public sealed class YarnVariableFeed : Component
{
    public VariableStorage? storage;

    public YarnFeedEntry[] entries = [];

    public void push()
    {
        if (!SettingsCheck.Require(this, storage, nameof(storage), "scripts do not see the game's values"))
        {
            return;
        }

        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e is null || string.IsNullOrEmpty(e.name))
            {
                SettingsCheck.Report(this, $"entries[{i}] has no name", "it is left out");
                continue;
            }

            if (e.stringVariable is not null)
            {
                storage.SetValue(e.name, DialogueValue.FromString(e.stringVariable.Value));
                continue;
            }

            int value = e.variable is not null ? e.variable.Value
                : !string.IsNullOrEmpty(e.playerPrefsKey) ? World.PlayerPrefs.GetInt(e.playerPrefsKey, 0) : 0;
            storage.SetValue(e.name, DialogueValue.FromNumber(value));
        }
    }
}
