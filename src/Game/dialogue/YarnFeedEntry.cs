using Ferrowin.VariableObjects;

namespace _Project.Dialogue;

/// <summary>
/// One game value a script can read: its dialogue name ("$coins") and an int variable, a player preference key or
/// a string variable (read as text: "$nickname").
/// </summary>
public sealed class YarnFeedEntry
{
    public string name = string.Empty;

    public IntVariable? variable;

    public string playerPrefsKey = string.Empty;

    public StringVariable? stringVariable;
}
