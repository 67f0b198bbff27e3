namespace DriftPaint.Fuzz;

/// <summary>
/// One reader of outside bytes that afl++ drives: <see cref="Run"/> must return normally for every input, and
/// anything that escapes it (an exception, a broken promise checked after the read, a run that never ends) is a
/// finding.
/// </summary>
internal interface IFuzzTarget
{
    /// <summary>The name on the command line and of the corpus folder.</summary>
    string Name { get; }

    /// <summary>Reads one input the way the game would read such a file.</summary>
    void Run(byte[] input);

    /// <summary>The small starting inputs, as file name and bytes (for content, made from content/).</summary>
    IEnumerable<(string Name, byte[] Bytes)> Seeds();
}
