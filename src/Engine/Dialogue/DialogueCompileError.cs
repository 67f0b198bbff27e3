namespace Engine.Dialogue;

/// <summary>
/// A problem in a dialogue script: the file, the 1-based line and column, and what was expected there. Reads as
/// "dialogue/Rival.dialogue: line 12, column 9: expected '>>' to close the command, found the end of the line".
/// </summary>
public sealed record DialogueCompileError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}: line {Line}, column {Column}: {Message}";
}
