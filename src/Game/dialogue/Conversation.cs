using Engine.Dialogue;
using Engine.UI;

namespace _Project.Dialogue;

/// <summary>One conversation of the messages screen: who texts, the script, when it opens and how to tell it is over.</summary>
public sealed class Conversation
{
    public string title = string.Empty;

    /// <summary>The line under the title in the list.</summary>
    public string preview = string.Empty;

    public DialogueProgram? program;

    /// <summary>The conversation opens once this level is passed ("maxLevel"); 0 opens it from the start.</summary>
    public int unlockAfterLevel;

    /// <summary>
    /// The dialogue variable the list sets true when the conversation is first opened ("$mia_started"): one left
    /// half-way is no longer new. Opened again, it starts from its first line.
    /// </summary>
    public string startedVariable = string.Empty;

    /// <summary>The dialogue variable the script sets true when it is over ("$mia_done").</summary>
    public string finishedVariable = string.Empty;

    /// <summary>The dialogue variable the script sets true when the player won it ("$mia_won").</summary>
    public string wonVariable = string.Empty;

    public Sprite? avatar;
}
