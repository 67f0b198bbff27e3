using Engine.Core;
using Engine.Dialogue;
using Ferrowin.VariableObjects;

/// <summary>
/// The "set_string" command, reached through the command binding: <c>&lt;&lt;set_string Rival Hello world&gt;&gt;</c>
/// sets <c>_stringVariable</c> on the object named Rival to "Hello world" (the words, one blank apart), after the
/// log line "Setting ... to Hello world ". Without words the variable stays as it was.
/// </summary>
public class YarnCommandSetString : Component
{
    [SerializeField] internal StringVariable? _stringVariable;

    [DialogueCommand("set_string")]
    public void SetString(string[] words, DialogueRunner? runner = null)
    {
        string joined = YarnCommandText.Join(words);
        Log.Info("Setting " + (_stringVariable?.Name ?? "(no variable)") + " to " + joined);
        if (joined.Length == 0)
        {
            YarnCommandText.Fail(this, runner, "expected at least one word; the variable stays as it was");
            return;
        }

        if (_Project.SettingsCheck.Require(this, _stringVariable, nameof(_stringVariable), "set_string changes nothing"))
        {
            _stringVariable.Value = joined[..^1];
        }
    }
}
