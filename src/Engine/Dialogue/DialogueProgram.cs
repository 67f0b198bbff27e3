using Engine.Core;

namespace Engine.Dialogue;

/// <summary>
/// A compiled dialogue script, as a data asset: <c>_file</c> names the script under content/
/// (<c>dialogue/Rival.dialogue</c>), which is compiled when the asset loads. Every compile error is one content
/// error line with the script's file, line and column; a program with errors has no nodes, and runners refuse it.
/// </summary>
public sealed class DialogueProgram : DataAsset
{
    [SerializeField] private string _file = string.Empty;

    private DialogueCompilation _compilation = Empty(string.Empty);

    /// <summary>The script's path under content/ (or the name given to <see cref="FromText"/>).</summary>
    public string SourceFile => _file;

    public IReadOnlyDictionary<string, DialogueNode> Nodes => _compilation.Nodes;

    public IReadOnlyList<DialogueCompileError> Errors => _compilation.Errors;

    /// <summary>True when the script compiled without errors.</summary>
    public bool IsValid => _compilation.Succeeded && _compilation.Nodes.Count > 0;

    /// <summary>Compiles a script given as text (tests, tools); errors are in <see cref="Errors"/>, not logged.</summary>
    public static DialogueProgram FromText(string file, string text)
    {
        var program = new DialogueProgram { _file = file, Name = Path.GetFileNameWithoutExtension(file) };
        program._compilation = DialogueCompiler.Compile(file, text);
        return program;
    }

    protected internal override void OnEnable()
    {
        if (_compilation.Errors.Count > 0 || _compilation.Nodes.Count > 0)
        {
            return; // made from text
        }

        string where = string.IsNullOrEmpty(AssetPath) ? Name : AssetPath;
        if (string.IsNullOrWhiteSpace(_file))
        {
            World.Log.Error($"{where}: _file: expected the path of a dialogue script under content/, found none");
            _compilation = Empty(where);
            return;
        }

        if (!World.Assets.Content.TryReadText(_file, out string text, out string normalized, out string error))
        {
            World.Log.Error($"{where}: _file: {error}");
            _compilation = Empty(_file);
            return;
        }

        _file = normalized;
        _compilation = DialogueCompiler.Compile(normalized, text);
        foreach (var e in _compilation.Errors)
        {
            World.Log.Error(e.ToString());
        }
    }

    private static DialogueCompilation Empty(string file) =>
        new(new Dictionary<string, DialogueNode>(StringComparer.Ordinal),
            file.Length == 0 ? [] : [new DialogueCompileError(file, 1, 1, "the script could not be read")]);
}
