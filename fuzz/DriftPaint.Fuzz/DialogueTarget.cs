using System.Text;
using Engine.Dialogue;

namespace DriftPaint.Fuzz;

/// <summary>
/// The dialogue script compiler (a conversation's `.dialogue` file, compiled when its program asset loads): the
/// input is the script. It must compile or refuse without throwing, and every error must name the file and a place
/// inside the text (a line that exists, a column from 1).
/// </summary>
internal sealed class DialogueTarget(string contentRoot) : IFuzzTarget
{
    private const string File = "dialogue/Fuzzed.dialogue";

    public string Name => "dialogue";

    public void Run(byte[] input)
    {
        string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(input);
        var compiled = DialogueCompiler.Compile(File, text);
        int lines = text.Split('\n').Length;
        foreach (var error in compiled.Errors)
        {
            if (error.File != File || error.Line < 1 || error.Line > lines + 1 || error.Column < 1)
            {
                throw new FuzzFinding($"an error outside the script: {error}");
            }
        }

        if (!compiled.Succeeded && compiled.Nodes.Count > 0)
        {
            throw new FuzzFinding("a script with errors kept nodes to run");
        }
    }

    public IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        foreach (string path in Directory.EnumerateFiles(Path.Combine(contentRoot, "dialogue"), "*.dialogue"))
        {
            yield return (Path.GetFileNameWithoutExtension(path), System.IO.File.ReadAllBytes(path));
        }
    }
}
