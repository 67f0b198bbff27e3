using Ferrowin.VariableObjects;

namespace _Project.Dialogue;

/// <summary>One game value a script can read: its dialogue name ("$coins") and an int variable or a player preference key.</summary>
public sealed class YarnFeedEntry
{
    public string name = string.Empty;

    public IntVariable? variable;

    public string playerPrefsKey = string.Empty;
}
