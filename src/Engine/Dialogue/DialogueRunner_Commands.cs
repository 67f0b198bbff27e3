/*
 * Turns a command's text into an action. RunCommand splits the text into words and tries, in this
 * order: the built-in wait, a plain handler, a blocking handler, the marked methods of the object
 * the first argument names, and the output event. A plain command leaves the state alone, so the
 * step loop moves on by itself. A blocking handler or a wait sets WaitingForCommand and takes a
 * fresh _commandToken. CompleteCommand resumes the loop only while that token is still the current
 * one.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Core;

namespace Engine.Dialogue;

/// <summary>Commands: built-ins, handlers by name, the command binding, and the output event.</summary>
public sealed partial class DialogueRunner
{
    // What reflection finds on a type never changes, so one table serves every world.
    private static readonly Dictionary<Type, (string Name, MethodInfo Method, bool TakesRunner)[]> s_boundCommands = new();

    /// <summary>
    /// A name sits in at most one of the two handler tables, because CanAdd clears it from both
    /// before either is written.
    /// </summary>
    private readonly Dictionary<string, Action<string[]>> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string[], Action>> _blockingHandlers = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by each blocking command, each real wait and Finish, so a completion that holds an
    /// older number can be told apart and ignored.
    /// </summary>
    private int _commandToken;
    /// <summary>
    /// Trimmed, with expressions filled in. It stays after the command ends, so an error reported
    /// late names the command that started last.
    /// </summary>
    private string _commandText = string.Empty;

    /// <summary>Runs <paramref name="handler"/> with the words after the name, and goes on at once.</summary>
    public void AddCommandHandler(string name, Action<string[]> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!CanAdd(name))
        {
            return;
        }

        _handlers[name] = handler;
    }

    /// <summary>Runs <paramref name="handler"/> and waits until it calls the completion it is given (once; later calls do nothing).</summary>
    public void AddCommandHandler(string name, Action<string[], Action> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!CanAdd(name))
        {
            return;
        }

        _blockingHandlers[name] = handler;
    }

    /// <summary>
    /// Does not cancel a blocking command that is already running: its completion checks only the
    /// token and the state, not the tables.
    /// </summary>
    public void RemoveCommandHandler(string name)
    {
        if (name is null)
        {
            return;
        }

        _handlers.Remove(name);
        _blockingHandlers.Remove(name);
    }

    public bool HasCommandHandler(string name) => _handlers.ContainsKey(name) || _blockingHandlers.ContainsKey(name);

    /// <summary>
    /// One error line for the command that runs, with the script's position: what a handler calls when the
    /// command's words are wrong. Reads "dialogue/Rival.dialogue: node 'Start', line 12: &lt;&lt;set_int Coins x&gt;&gt;: problem".
    /// </summary>
    public void ReportCommandError(string problem) => Log.Error($"{CurrentLocation}: <<{_commandText}>>: {problem}");

    /// <summary>Splits a command's text into words: blanks separate them, "double quotes" keep blanks inside one.</summary>
    public static string[] SplitWords(string text)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        // The second flag records that a quote was seen, so "" still counts as a word: give "red
        // key" "" yields give, red key and an empty word.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash escapes only inside quotes, where the next character is taken as it is;
            // elsewhere it is an ordinary character.
            if (c == '\\' && quoted && i + 1 < text.Length)
            {
                current.Append(text[++i]);
            }
            else if (c == '"')
            {
                // A quote switches the mode without ending the word, so ab"c d"e is the single
                // word abc de.
                quoted = !quoted;
                any = true;
            }
            else if (!quoted && (c == ' ' || c == '\t'))
            {
                if (any || current.Length > 0)
                {
                    words.Add(current.ToString());
                    current.Clear();
                    any = false;
                }
            }
            else
            {
                current.Append(c);
            }
        }

        // The last word has no blank after it to close it; a quote left open also ends here,
        // without an error.
        if (any || current.Length > 0)
        {
            words.Add(current.ToString());
        }

        return words.ToArray();
    }

    private bool CanAdd(string name)
    {
        // RunCommand tests for wait before it looks in the tables, so a handler stored under that
        // name would never be reached.
        if (name == "wait")
        {
            Log.Error($"DialogueRunner on '{Name}': 'wait' is a built-in command; a handler cannot take its name");
            return false;
        }

        if (HasCommandHandler(name))
        {
            Log.Warning($"DialogueRunner on '{Name}': a handler for the command '{name}' was already added; the new one replaces it");
            // Clearing both tables matters when the kind changes: plain handlers are looked up
            // first, so an old plain one would hide a new blocking one.
            RemoveCommandHandler(name);
        }

        return true;
    }

    private void RunCommand(string text)
    {
        _commandText = text.Trim();
        var words = SplitWords(_commandText);
        // Happens when the text is blank once its expressions are filled in. The state is still
        // Running, so the next statement follows.
        if (words.Length == 0)
        {
            ReportCommandError("expected a command name");
            return;
        }

        string name = words[0];
        var args = words[1..];
        if (name == "wait")
        {
            Wait(args);
            return;
        }

        if (_handlers.TryGetValue(name, out var plain))
        {
            try
            {
                plain(args);
            }
            catch (Exception e) when (!World.Options.RethrowExceptions)
            {
                ReportCommandError($"the handler failed: {e.Message}");
            }

            return;
        }

        if (_blockingHandlers.TryGetValue(name, out var blocking))
        {
            // Token and state are set before the handler runs because it may complete at once.
            // CompleteCommand then sets Running, its nested Run returns immediately, and the outer
            // loop carries on.
            int token = ++_commandToken;
            _state = DialogueRunnerState.WaitingForCommand;
            try
            {
                blocking(args, () => CompleteCommand(token));
            }
            catch (Exception e) when (!World.Options.RethrowExceptions)
            {
                ReportCommandError($"the handler failed: {e.Message}; the dialogue goes on");
                // Without this a failed handler would leave the dialogue waiting. If it had
                // completed before it threw, the state is no longer WaitingForCommand or the token
                // has moved on, and this call does nothing.
                CompleteCommand(token);
            }

            return;
        }

        if (TryBoundCommand(name, args))
        {
            return;
        }

        // Comes last, so the event gets only what no handler or object took. It receives the whole
        // text, not the split words.
        if (IsOutputCommand(name))
        {
            _onCommand.Invoke(_commandText);
            return;
        }

        ReportCommandError(args.Length > 0
            ? $"no handler takes the command '{name}', and no active object named '{args[0]}' has it; skipped"
            : $"no handler takes the command '{name}'; skipped");
    }

    /// <summary>
    /// The token catches a late call while another command waits: a completion holding 4 is ignored
    /// once the next command has taken 5. The state check catches a repeated call before any new
    /// token is taken.
    /// </summary>
    private void CompleteCommand(int token)
    {
        if (token != _commandToken || _state != DialogueRunnerState.WaitingForCommand)
        {
            return; // a second call, or the dialogue has moved on (stopped, restarted)
        }

        _state = DialogueRunnerState.Running;
        Run();
    }

    private void Wait(string[] args)
    {
        // The invariant culture makes "1.5" valid and "1,5" an error on every machine. TryParse
        // also accepts NaN and infinity, hence the IsFinite test.
        if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) ||
            !float.IsFinite(seconds) || seconds < 0f)
        {
            ReportCommandError("expected <<wait seconds>> with one number of seconds, 0 or more; not waiting");
            return;
        }

        // Goes on without touching the state, so the loop takes the next statement in the same
        // run.
        if (seconds == 0f || !IsActiveAndEnabled)
        {
            return;
        }

        int token = ++_commandToken;
        _state = DialogueRunnerState.WaitingForCommand;
        StartCoroutine(WaitThenComplete(seconds, token));
    }

    private IEnumerator WaitThenComplete(float seconds, int token)
    {
        yield return new WaitForSeconds(seconds);
        CompleteCommand(token);
    }

    private bool IsOutputCommand(string name)
    {
        // A non-empty list decides alone: a listed name goes to the event even if nobody listens,
        // and an unlisted one is refused even if somebody does. With no list, any binding or
        // listener makes the event take every name.
        if (_outputCommands is { Length: > 0 })
        {
            return Array.IndexOf(_outputCommands, name) >= 0;
        }

        return _onCommand.Bindings.Count > 0 || _onCommand.ListenerCount > 0;
    }

    // <<name Target words...>>: the DialogueCommand methods of the components on the active object named Target.
    private bool TryBoundCommand(string name, string[] args)
    {
        if (args.Length == 0 || World.Find(args[0]) is not { } target)
        {
            return false;
        }

        bool found = false;
        // The target's name is dropped: <<walk Rival left fast>> passes left and fast. All
        // matching methods get this same array, so a change one makes to it is seen by the next.
        string[] rest = args[1..];
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            foreach (var (command, method, takesRunner) in BoundCommands(c.GetType()))
            {
                if (command != name)
                {
                    continue;
                }

                // Set before the call, so a method that fails still counts as having taken the
                // command. The search goes on, and each matching component runs it.
                found = true;
                try
                {
                    method.Invoke(c, takesRunner ? [rest, this] : [rest]);
                }
                catch (TargetInvocationException e) when (!World.Options.RethrowExceptions)
                {
                    // Reflection wraps what the method threw, so the useful message is in the
                    // inner exception.
                    ReportCommandError($"{c.GetType().Name}.{method.Name} on '{target.Name}' failed: {e.InnerException?.Message}");
                }
            }
        }

        return found;
    }

    private static (string Name, MethodInfo Method, bool TakesRunner)[] BoundCommands(Type type)
    {
        // The table is static and a Dictionary does not allow writes alongside other access, so
        // lookup and filling share one lock.
        lock (s_boundCommands)
        {
            if (s_boundCommands.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<(string, MethodInfo, bool)>();
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                var ps = method.GetParameters();
                // Accepted parameters are (string[]) or (string[], DialogueRunner); a marked
                // method with any other list is left out of the table.
                bool fits = ps.Length >= 1 && ps[0].ParameterType == typeof(string[]) &&
                            (ps.Length == 1 || (ps.Length == 2 && ps[1].ParameterType == typeof(DialogueRunner)));
                if (!fits)
                {
                    continue;
                }

                foreach (var a in method.GetCustomAttributes<DialogueCommandAttribute>())
                {
                    list.Add((a.Name, method, ps.Length == 2));
                }
            }

            var result = list.ToArray();
            // An empty result is stored too, so a type without commands is searched only once.
            s_boundCommands[type] = result;
            return result;
        }
    }
}
