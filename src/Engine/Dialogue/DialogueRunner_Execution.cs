/*
 * Drives a compiled dialogue. Run repeats Step while the state is Running, and each step either
 * takes one statement from the top frame or drops a finished frame. A line, a set of options or a
 * blocking command changes the state, which ends the loop; CompleteCommand, for one, sets Running
 * again and calls Run. A branch pushes its block above the current one, while a jump clears the
 * stack first. Finish empties the stack, goes Idle and makes outstanding completions stale.
 */
namespace Engine.Dialogue;

/// <summary>Walking the statements: a stack of blocks (a node's body, a branch, an option's content).</summary>
public sealed partial class DialogueRunner
{
    /// <summary>
    /// The last entry is the block being run. Those below keep their own index, so an outer block
    /// resumes just after the statement that opened the inner one.
    /// </summary>
    private readonly List<Frame> _frames = new();
    private readonly List<DialogueOption> _offered = new();
    private readonly List<string> _evaluationErrors = new();
    private DialogueRunnerState _state;
    private bool _inRun;
    private DialogueNode? _node;
    private DialogueProgram? _program;
    private int _line;

    /// <summary>"dialogue/Rival.dialogue: node 'Start', line 12": where the runner is, for error lines.</summary>
    public string CurrentLocation => _program is null
        ? $"DialogueRunner on '{Name}'"
        : $"{_program.SourceFile}: node '{CurrentNode}', line {_line}";

    private void Run()
    {
        if (_inRun)
        {
            return; // called from a handler: the loop below goes on once the handler returns
        }

        _inRun = true;
        try
        {
            // Renewed by each outer Run, but not by a command that completes inside its own
            // handler. With a limit of 3, three steps run and the fourth round stops the dialogue.
            // Dropping a finished frame costs a step too.
            int budget = MaxStepsWithoutWaiting;
            while (_state == DialogueRunnerState.Running)
            {
                if (--budget < 0)
                {
                    Log.Error($"{CurrentLocation}: {MaxStepsWithoutWaiting} steps without a line, an option or a waiting command (a <<jump>> loop?); the dialogue stops");
                    Finish();
                    break;
                }

                Step();
            }
        }
        finally
        {
            // Must also happen when a handler's exception passes through; otherwise every later
            // Run would return at once.
            _inRun = false;
        }
    }

    private void Step()
    {
        if (_frames.Count == 0)
        {
            Finish();
            return;
        }

        var frame = _frames[^1];
        if (frame.Index >= frame.Block.Statements.Count)
        {
            _frames.RemoveAt(_frames.Count - 1);
            return;
        }

        // The index moves on before the statement runs, because running it may push a frame, clear
        // the stack or suspend the loop; resuming then starts at the next statement.
        var statement = frame.Block.Statements[frame.Index++];
        _line = statement.Line;
        switch (statement)
        {
            case LineStatement line:
                string text = Evaluate(line.Text);
                // Set before the event, so a listener already sees the waiting state and may
                // answer from inside the call.
                _state = DialogueRunnerState.WaitingForContinue;
                _onLine.Invoke(text);
                break;
            case OptionsStatement options:
                Offer(options);
                break;
            case IfStatement branch:
                RunIf(branch);
                break;
            case SetStatement set:
                var value = Evaluate(set.Value);
                VariableStorage.SetValue(set.Variable, value);
                break;
            case JumpStatement jump:
                if (FindNode(jump.Target, out var program) is { } target)
                {
                    // The blocks around the jump are dropped, so nothing returns to them when the
                    // target node ends.
                    _frames.Clear();
                    Enter(target, program!);
                }
                else
                {
                    Log.Error($"{CurrentLocation}: <<jump {jump.Target}>>: no node '{jump.Target}' in the loaded programs; the dialogue stops");
                    Finish();
                }

                break;
            case StopStatement:
                Finish();
                break;
            case CommandStatement command:
                RunCommand(Evaluate(command.Text));
                break;
        }
    }

    /// <summary>
    /// Does not clear older frames; the jump does that first. The position fields and the body are
    /// in place before the event, so a listener reads the new CurrentLocation.
    /// </summary>
    private void Enter(DialogueNode node, DialogueProgram program)
    {
        _node = node;
        _program = program;
        _line = node.Line;
        Push(node.Body);
        _onNodeStart.Invoke(node.Title);
    }

    private void Push(Block block) => _frames.Add(new Frame(block));

    private void RunIf(IfStatement statement)
    {
        // Conditions after the first true one are not evaluated, so they report no errors.
        foreach (var (condition, body) in statement.Branches)
        {
            if (Evaluate(condition).AsBool)
            {
                Push(body);
                return;
            }
        }

        if (statement.Else is { } elseBody)
        {
            Push(elseBody);
        }
    }

    private void Offer(OptionsStatement statement)
    {
        _offered.Clear();
        foreach (var item in statement.Options)
        {
            if (item.Condition is null || Evaluate(item.Condition).AsBool)
            {
                // Numbers count only the options that are offered: with A, B and C where B's
                // condition is false, C gets 1, not 2.
                _offered.Add(new DialogueOption(_offered.Count, Evaluate(item.Text), item));
            }
        }

        if (_offered.Count == 0)
        {
            return; // every option's condition is false: the dialogue goes on after them
        }

        _state = DialogueRunnerState.WaitingForOption;
        if (OptionsOffered is null)
        {
            Log.Error($"{CurrentLocation}: options are offered, but nothing on '{Name}' shows them; the dialogue waits");
            return;
        }

        // Hands over the runner's own list, which the next Offer or Finish clears; a listener that
        // needs it longer must copy it.
        OptionsOffered.Invoke(_offered);
    }

    private void Finish()
    {
        _frames.Clear();
        _offered.Clear();
        _state = DialogueRunnerState.Idle;
        // A wait or blocking command still under way now holds an old token and cannot push on a
        // dialogue begun later.
        _commandToken++;
        _onDialogueComplete.Invoke();
    }

    private DialogueValue Evaluate(Expression e)
    {
        var v = e.Evaluate(VariableStorage, _evaluationErrors);
        ReportEvaluationErrors();
        return v;
    }

    private string Evaluate(TextTemplate t)
    {
        var s = t.Evaluate(VariableStorage, _evaluationErrors);
        ReportEvaluationErrors();
        return s;
    }

    private void ReportEvaluationErrors()
    {
        if (_evaluationErrors.Count == 0)
        {
            return;
        }

        foreach (var message in _evaluationErrors)
        {
            Log.Error($"{CurrentLocation}: {message}; the value is null");
        }

        // The list is shared by all evaluations, so it is emptied here to keep a message from
        // being reported twice.
        _evaluationErrors.Clear();
    }

    /// <summary>
    /// A class, not a struct, so that raising Index in Step changes the frame held in the stack and
    /// not a copy.
    /// </summary>
    private sealed class Frame(Block block)
    {
        public Block Block { get; } = block;

        public int Index { get; set; }
    }
}
