using System.Globalization;
using Engine.Core;
using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>
/// The "set_int" command, reached through the command binding on the object it sits on:
/// <c>&lt;&lt;set_int Coins 150&gt;&gt;</c> sets <c>_stringVariable</c> (an int variable, whatever its field's name
/// says) on the object named Coins to 150. It logs "Setting Coins to 150 " first; a word that is not a whole
/// number leaves the variable as it was.
/// </summary>
public class YarnCommandSetInt : Component
{
    [SerializeField] internal IntVariable? _stringVariable;

    [DialogueCommand("set_int")]
    public void SetInt(string[] words, DialogueRunner? runner = null)
    {
        string joined = YarnCommandText.Join(words);
        Log.Info("Setting " + (_stringVariable?.Name ?? "(no variable)") + " to " + joined);
        if (joined.Length == 0)
        {
            YarnCommandText.Fail(this, runner, "expected a whole number; the variable stays as it was");
            return;
        }

        string number = joined[..^1];
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            YarnCommandText.Fail(this, runner, $"expected a whole number, found '{number}'; the variable stays as it was");
            return;
        }

        if (_Project.SettingsCheck.Require(this, _stringVariable, nameof(_stringVariable), "set_int changes nothing"))
        {
            _stringVariable.Value = value;
        }
    }
}
