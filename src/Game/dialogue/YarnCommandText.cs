using Engine.Core;
using Engine.Dialogue;

/// <summary>What the two variable commands share: how they join their words and report a failure.</summary>
internal static class YarnCommandText
{
    /// <summary>Each word followed by one blank, so the text ends in a blank ("" without words).</summary>
    public static string Join(string[]? words)
    {
        if (words is null || words.Length == 0)
        {
            return string.Empty;
        }

        var sb = new System.Text.StringBuilder();
        foreach (var w in words)
        {
            sb.Append(w).Append(' ');
        }

        return sb.ToString();
    }

    /// <summary>One error line: with the script's position when a runner called, else naming the component.</summary>
    public static void Fail(Component component, DialogueRunner? runner, string problem)
    {
        if (runner is not null && runner.IsAlive)
        {
            runner.ReportCommandError(problem);
        }
        else
        {
            _Project.SettingsCheck.Report(component, problem);
        }
    }
}
