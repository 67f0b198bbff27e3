namespace _Project;

/// <summary>
/// One verb of <c>driftpaint author</c>: its name, its line in the list of verbs (<paramref name="Synopsis"/> and
/// <paramref name="Summary"/>), its own usage text (shown by <c>author VERB --help</c> and after its errors), and
/// what runs it.
/// </summary>
public sealed record AuthoringVerb(string Name, string Synopsis, string Summary, string Usage, AuthoringVerb.Handler Run)
{
    /// <summary>
    /// Runs the verb on the words after its name, against the content folder <paramref name="contentRoot"/>;
    /// returns one of the <see cref="ExitCodes"/>.
    /// </summary>
    public delegate int Handler(IReadOnlyList<string> args, TextWriter output, TextWriter error, string contentRoot);
}
