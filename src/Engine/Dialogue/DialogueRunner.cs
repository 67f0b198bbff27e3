using Engine.Core;
using Engine.Core.Events;

namespace Engine.Dialogue;

/// <summary>
/// Runs dialogue programs on its scene object: starts at a node, sends each line through <c>_onLine</c> and waits
/// for <see cref="Continue"/>, offers reply options and waits for <see cref="SelectOption"/>, keeps variables in
/// its storage, and runs commands: built-in ones (<c>wait</c>), handlers registered by name (plain, or blocking
/// until their completion is called), the command binding (<see cref="DialogueCommandAttribute"/> methods of the
/// scene object a command names), and the rest through <c>_onCommand</c>.
/// <para>
/// A handler may call <see cref="Continue"/>, <see cref="SelectOption"/>, a completion or <see cref="Stop"/> while
/// the runner is sending to it: the runner takes it up when the handler returns, so a presenter that shows a line
/// at once can continue at once. Problems in a running script (an unknown command, an expression on the wrong
/// kinds of values) are one error line each, naming the script, the node and the line, and the dialogue goes on.
/// </para>
/// </summary>
public sealed partial class DialogueRunner : Component
{
    /// <summary>Statements a run may take without a line, options or a waiting command before it is a loop.</summary>
    public const int MaxStepsWithoutWaiting = 10000;

    [SerializeField] private string _startNode = "Start";
    [SerializeField] private DialogueProgram?[] _programs = [];
    [SerializeField] private bool _startAutomatically = false;
    [SerializeField] private VariableStorage? _variableStorage = null;

    /// <summary>Commands sent to <c>_onCommand</c>; empty: every command nothing else takes, when it has any binding.</summary>
    [SerializeField] private string[] _outputCommands = [];

    [SerializeField] private BindableEvent _onDialogueStart = new();
    [SerializeField] private BindableEvent<string> _onNodeStart = new();
    [SerializeField] private BindableEvent<string> _onLine = new();
    [SerializeField] private BindableEvent<string> _onCommand = new();
    [SerializeField] private BindableEvent _onDialogueComplete = new();

    private readonly List<DialogueProgram> _loaded = new();
    private IVariableStorage? _storage;

    /// <summary>The node a dialogue starts at when none is named.</summary>
    public string StartNode
    {
        get => _startNode;
        set => _startNode = value ?? string.Empty;
    }

    public DialogueRunnerState State => _state;

    public bool IsRunning => _state != DialogueRunnerState.Idle;

    /// <summary>The node that runs ("" when none).</summary>
    public string CurrentNode => _node?.Title ?? string.Empty;

    /// <summary>The programs whose nodes the runner can start and jump to, in the order added.</summary>
    public IReadOnlyList<DialogueProgram> Programs => _loaded;

    /// <summary>The storage of <c>_variableStorage</c>, else a storage on this object, else one in memory.</summary>
    public IVariableStorage VariableStorage
    {
        get => _storage ??= ResolveStorage();
        set => _storage = value ?? throw new ArgumentNullException(nameof(value));
    }

    public BindableEvent OnDialogueStart => _onDialogueStart;

    public BindableEvent<string> OnNodeStart => _onNodeStart;

    /// <summary>Each line's text, speaker prefix included ("Mia: Hey!").</summary>
    public BindableEvent<string> OnLine => _onLine;

    /// <summary>The whole text of a command nothing else took ("win", "shake 2").</summary>
    public BindableEvent<string> OnCommand => _onCommand;

    /// <summary>Raised when a dialogue ends: its last statement, a &lt;&lt;stop&gt;&gt;, or <see cref="Stop"/>.</summary>
    public BindableEvent OnDialogueComplete => _onDialogueComplete;

    /// <summary>The options the runner waits on, each time it offers some.</summary>
    public event Action<IReadOnlyList<DialogueOption>>? OptionsOffered;

    public void AddProgram(DialogueProgram? program)
    {
        if (program is null || _loaded.Contains(program))
        {
            return;
        }

        if (!program.IsValid)
        {
            // Its compile errors were logged when it loaded.
            Log.Error($"DialogueRunner on '{Name}': the program '{program.Name}' ({program.SourceFile}) did not compile; its nodes are not available");
            return;
        }

        _loaded.Add(program);
    }

    /// <summary>Removes every program (stop the dialogue first: a running one keeps the node it is in).</summary>
    public void ClearPrograms() => _loaded.Clear();

    public bool HasNode(string title) => FindNode(title, out _) is not null;

    /// <summary>Starts at <see cref="StartNode"/>.</summary>
    public void StartDialogue() => StartDialogue(_startNode);

    /// <summary>Starts at a node, stopping a dialogue that runs. Without such a node: an error line, and nothing runs.</summary>
    public void StartDialogue(string node)
    {
        if (IsRunning)
        {
            Stop();
        }

        if (FindNode(node, out var program) is not { } found)
        {
            Log.Error($"DialogueRunner on '{Name}': no node '{node}' in its programs ({ProgramNames()}); the dialogue does not start");
            return;
        }

        _state = DialogueRunnerState.Running;
        _frames.Clear();
        _onDialogueStart.Invoke();
        if (_state != DialogueRunnerState.Running)
        {
            return; // a handler stopped it
        }

        Enter(found, program!);
        Run();
    }

    /// <summary>Ends the dialogue where it is and raises <c>_onDialogueComplete</c>; nothing when none runs.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        Finish();
    }

    /// <summary>Goes on after the line that was sent. Ignored unless the runner waits on a line.</summary>
    public void Continue()
    {
        if (_state != DialogueRunnerState.WaitingForContinue)
        {
            return;
        }

        _state = DialogueRunnerState.Running;
        Run();
    }

    /// <summary>Takes the offered option at that index and runs its content. Ignored unless options wait.</summary>
    public void SelectOption(int index)
    {
        if (_state != DialogueRunnerState.WaitingForOption)
        {
            return;
        }

        if ((uint)index >= (uint)_offered.Count)
        {
            Log.Error($"DialogueRunner on '{Name}': option {index} was chosen, but {_offered.Count} were offered");
            return;
        }

        var item = _offered[index].Item;
        _offered.Clear();
        Push(item.Body);
        _state = DialogueRunnerState.Running;
        Run();
    }

    protected internal override void Awake()
    {
        foreach (var p in _programs)
        {
            AddProgram(p);
        }
    }

    protected internal override void Start()
    {
        if (_startAutomatically)
        {
            StartDialogue();
        }
    }

    protected internal override void OnDestroy()
    {
        // Nothing is raised from a runner that goes away; its listeners may be going too.
        _frames.Clear();
        _state = DialogueRunnerState.Idle;
    }

    private IVariableStorage ResolveStorage()
    {
        if (EngineObject.Alive(_variableStorage))
        {
            return _variableStorage!;
        }

        return GameObject?.GetComponent<VariableStorage>() ?? (IVariableStorage)new MemoryVariableStorage();
    }

    private DialogueNode? FindNode(string title, out DialogueProgram? program)
    {
        foreach (var p in _loaded)
        {
            if (p.Nodes.TryGetValue(title, out var node))
            {
                program = p;
                return node;
            }
        }

        program = null;
        return null;
    }

    private string ProgramNames()
    {
        if (_loaded.Count == 0)
        {
            return "none loaded";
        }

        var names = new string[_loaded.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = _loaded[i].SourceFile;
        }

        return string.Join(", ", names);
    }
}
