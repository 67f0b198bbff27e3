namespace Engine.Dialogue;

/// <summary>What compiling one script gives: its nodes by title when it compiled, otherwise none, and its errors.</summary>
public sealed class DialogueCompilation
{
    internal DialogueCompilation(IReadOnlyDictionary<string, DialogueNode> nodes, IReadOnlyList<DialogueCompileError> errors)
    {
        Nodes = nodes;
        Errors = errors;
    }

    /// <summary>The nodes by title; empty when the script has errors (a script that does not compile does not run).</summary>
    public IReadOnlyDictionary<string, DialogueNode> Nodes { get; }

    public IReadOnlyList<DialogueCompileError> Errors { get; }

    public bool Succeeded => Errors.Count == 0;
}
