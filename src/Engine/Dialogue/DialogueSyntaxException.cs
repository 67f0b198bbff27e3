namespace Engine.Dialogue;

/// <summary>A problem found while reading one line of a script; never leaves the compiler.</summary>
internal sealed class DialogueSyntaxException(int column, string message) : Exception(message)
{
    /// <summary>1-based column in the source line.</summary>
    public int Column { get; } = column;
}
