namespace Engine.Dialogue;

/// <summary>A reply the runner offers: its place in the offered list (what <see cref="DialogueRunner.SelectOption"/> takes) and its text.</summary>
public sealed class DialogueOption
{
    internal DialogueOption(int index, string text, OptionItem item)
    {
        Index = index;
        Text = text;
        Item = item;
    }

    public int Index { get; }

    public string Text { get; }

    /// <summary>The script line of the option.</summary>
    public int Line => Item.Line;

    internal OptionItem Item { get; }
}
