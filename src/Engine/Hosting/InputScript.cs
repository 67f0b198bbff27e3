using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Input;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Input for a run without a player: steps that hold the pointer (on a half of the screen or at a pixel), a key,
/// a gamepad button or the gamepad's stick over a span of time, or take the window's focus away. Headless runs,
/// tests and the autopilot feed the world through it, down the same <see cref="InputState"/> path the window's
/// mouse, touch, keyboard and gamepad take.
/// </summary>
/// <remarks>
/// The text form has one step per line; '#' starts a comment. Times are seconds of the run, pauses included
/// ("1.5" or "1.5s"; <see cref="Engine.Core.GameTime.RealTimeAsDouble"/>), frame numbers ("90f"; frames count
/// from 1, as <see cref="Engine.Core.GameTime.FrameCount"/> does), or "end" for the last moment of a step:
/// <code>
/// hold left 1s 3s        # the left half of the screen, from 1 s until just before 3 s
/// hold right 3.5 end     # the right half, from 3.5 s to the end of the run
/// hold 270 480 1f 3f     # the pointer at pixel (270, 480), origin bottom-left, in frames 1 and 2
/// key escape 6 6.1
/// pad start 8 8.1        # a gamepad button
/// stick -1 0 9 11        # the gamepad's left stick, x then y (each -1..1, y up)
/// unfocus 12 14          # the window loses the focus
/// </code>
/// When pointer steps overlap, the one written later wins, and so do stick steps; keys and buttons add up. The
/// pad's steering (<see cref="GamepadSteering"/>) holds a half of the screen in frames where no pointer step is
/// active. A script with gamepad steps has a pad connected for the whole run.
/// </remarks>
public sealed class InputScript
{
    // The names a script gives the pad's buttons: the face buttons by their letter, the d-pad by its direction.
    private static readonly Dictionary<string, GamepadButton> ButtonNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["a"] = GamepadButton.A,
        ["b"] = GamepadButton.B,
        ["x"] = GamepadButton.X,
        ["y"] = GamepadButton.Y,
        ["start"] = GamepadButton.Start,
        ["back"] = GamepadButton.Back,
        ["lb"] = GamepadButton.LeftShoulder,
        ["rb"] = GamepadButton.RightShoulder,
        ["left"] = GamepadButton.DPadLeft,
        ["right"] = GamepadButton.DPadRight,
        ["up"] = GamepadButton.DPadUp,
        ["down"] = GamepadButton.DPadDown,
    };

    private readonly List<InputScriptStep> _steps = new();
    private readonly KeyFeed _keys = new();
    private readonly List<GamepadButton> _buttons = new();
    private readonly GamepadSteering _padSteering = new();
    private bool _hasKeySteps;
    private bool _hasPadSteps;
    private bool _hasFocusSteps;
    private Vector2 _lastPointer;

    public IReadOnlyList<InputScriptStep> Steps => _steps;

    public InputScript Add(InputScriptStep step)
    {
        _steps.Add(step);
        _hasKeySteps |= step.Action == InputScriptAction.HoldKey;
        _hasPadSteps |= step.Action is InputScriptAction.HoldButton or InputScriptAction.HoldStick;
        _hasFocusSteps |= step.Action == InputScriptAction.Unfocus;
        return this;
    }

    public InputScript HoldSide(ScreenSide side, ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.HoldSide, from, to, Side: side));

    public InputScript HoldAt(Vector2 position, ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.HoldPosition, from, to, Position: position));

    public InputScript HoldKey(Key key, ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.HoldKey, from, to, Key: key));

    public InputScript HoldButton(GamepadButton button, ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.HoldButton, from, to, Button: button));

    public InputScript HoldStick(Vector2 stick, ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.HoldStick, from, to, Stick: stick));

    public InputScript Unfocus(ScriptTime from, ScriptTime to) =>
        Add(new InputScriptStep(InputScriptAction.Unfocus, from, to));

    /// <summary>
    /// Sets the pointer (and the keys, the gamepad and the focus, if the script has such steps) for the frame with
    /// this number (1 is the first), which starts this many seconds into the run. Call once per frame, before the
    /// world steps. Allocates nothing on a steady frame.
    /// </summary>
    public void Apply(int frameNumber, double frameStartSeconds, InputState input)
    {
        bool held = false;
        bool unfocused = false;
        Vector2 pointer = _lastPointer;
        Vector2 stick = Vector2.Zero;
        _keys.Begin();
        _buttons.Clear();
        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (!step.IsActive(frameNumber, frameStartSeconds))
            {
                continue;
            }

            switch (step.Action)
            {
                case InputScriptAction.HoldSide:
                    held = true;
                    pointer = SidePointer.Position(step.Side, input.ScreenWidth, input.ScreenHeight);
                    break;
                case InputScriptAction.HoldPosition:
                    held = true;
                    pointer = step.Position;
                    break;
                case InputScriptAction.HoldKey:
                    _keys.Hold(step.Key);
                    break;
                case InputScriptAction.HoldButton:
                    if (!_buttons.Contains(step.Button))
                    {
                        _buttons.Add(step.Button);
                    }

                    break;
                case InputScriptAction.HoldStick:
                    stick = step.Stick;
                    break;
                case InputScriptAction.Unfocus:
                    unfocused = true;
                    break;
            }
        }

        if (_hasPadSteps)
        {
            input.SetGamepad(true, stick, CollectionsMarshal.AsSpan(_buttons));

            // The pad steers only where no pointer step holds the screen, as a thumb on the glass would win.
            if (_padSteering.Update(input) is { } side && !held)
            {
                held = true;
                pointer = SidePointer.Position(side, input.ScreenWidth, input.ScreenHeight);
            }
        }

        // A released pointer stays where it was lifted, as a finger's last touch does.
        _lastPointer = pointer;
        input.SetPointer(held, pointer);
        if (_hasKeySteps)
        {
            _keys.Commit(input);
        }

        if (_hasFocusSteps)
        {
            input.SetFocus(!unfocused);
        }
    }

    /// <summary>A script longer than this is refused (an hour of frame-by-frame steps is about 6 MB).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Reads a script file. On failure <paramref name="error"/> names the file, the line and the problem.</summary>
    public static bool TryLoad(string path, out InputScript script, out string error)
    {
        string text = string.Empty;
        string problem = "is not a file name";
        if (string.IsNullOrEmpty(path)
            || BoundedFile.TryReadText(path, MaxFileBytes, followLinks: true, out text, out problem) != FileReadOutcome.Read)
        {
            script = new InputScript();
            error = $"{path}: cannot read the input script: it {problem}";
            return false;
        }

        return TryParse(text, path, out script, out error);
    }

    /// <summary>Parses the text form. <paramref name="sourceName"/> (a file name) starts every error message.</summary>
    public static bool TryParse(string text, string sourceName, out InputScript script, out string error)
    {
        script = new InputScript();
        error = string.Empty;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            string? problem = ParseStep(words, out var step);
            if (problem is not null)
            {
                script = new InputScript();
                error = $"{sourceName} line {n + 1}: {LogText.Escape(problem)}";
                return false;
            }

            script.Add(step);
        }

        return true;
    }

    private static string? ParseStep(string[] words, out InputScriptStep step)
    {
        step = default;
        string verb = words[0].ToLowerInvariant();
        switch (verb)
        {
            case "hold" when words.Length == 4 && TryParseSide(words[1], out var side):
            {
                string? problem = ParseSpan(words[2], words[3], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.HoldSide, from, to, Side: side);
                return problem;
            }

            case "hold" when words.Length == 5:
            {
                if (!TryParseNumber(words[1], out double x) || !TryParseNumber(words[2], out double y))
                {
                    return $"'{words[1]} {words[2]}' is not a pixel position (two numbers, x then y)";
                }

                string? problem = ParseSpan(words[3], words[4], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.HoldPosition, from, to, Position: new Vector2((float)x, (float)y));
                return problem;
            }

            case "hold":
                return words.Length == 4
                    ? $"'{words[1]}' is not a side (left or right)"
                    : "hold takes a side (left or right) or a pixel position (x y), then a start and an end time";

            case "key" when words.Length == 4:
            {
                if (!Enum.TryParse(words[1], ignoreCase: true, out Key key) || key == Key.None ||
                    !Enum.IsDefined(key) || char.IsDigit(words[1][0]))
                {
                    return $"'{words[1]}' is not a key (one of {string.Join(", ", KeyNames())})";
                }

                string? problem = ParseSpan(words[2], words[3], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.HoldKey, from, to, Key: key);
                return problem;
            }

            case "key":
                return "key takes a key name, then a start and an end time";

            case "pad" when words.Length == 4:
            {
                if (!TryParseButton(words[1], out var button))
                {
                    return $"'{words[1]}' is not a gamepad button (one of {string.Join(", ", ButtonNames.Keys)})";
                }

                string? problem = ParseSpan(words[2], words[3], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.HoldButton, from, to, Button: button);
                return problem;
            }

            case "pad":
                return "pad takes a button name, then a start and an end time";

            case "stick" when words.Length == 5:
            {
                if (!TryParseNumber(words[1], out double x) || !TryParseNumber(words[2], out double y) ||
                    Math.Abs(x) > 1 || Math.Abs(y) > 1)
                {
                    return $"'{words[1]} {words[2]}' is not a stick position (two numbers from -1 to 1, x then y)";
                }

                string? problem = ParseSpan(words[3], words[4], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.HoldStick, from, to, Stick: new Vector2((float)x, (float)y));
                return problem;
            }

            case "stick":
                return "stick takes a position (x y, each from -1 to 1), then a start and an end time";

            case "unfocus" when words.Length == 3:
            {
                string? problem = ParseSpan(words[1], words[2], out var from, out var to);
                step = new InputScriptStep(InputScriptAction.Unfocus, from, to);
                return problem;
            }

            case "unfocus":
                return "unfocus takes a start and an end time";

            default:
                return $"unknown step '{words[0]}' (expected hold, key, pad, stick or unfocus)";
        }
    }

    private static bool TryParseButton(string word, out GamepadButton button) =>
        ButtonNames.TryGetValue(word, out button);

    private static IEnumerable<string> KeyNames()
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
            {
                yield return k.ToString().ToLowerInvariant();
            }
        }
    }

    private static bool TryParseSide(string word, out ScreenSide side)
    {
        switch (word.ToLowerInvariant())
        {
            case "left":
                side = ScreenSide.Left;
                return true;
            case "right":
                side = ScreenSide.Right;
                return true;
            default:
                side = default;
                return false;
        }
    }

    private static string? ParseSpan(string fromWord, string toWord, out ScriptTime from, out ScriptTime to)
    {
        to = default;
        if (!TryParseTime(fromWord, out from) || from.IsEnd)
        {
            return $"'{fromWord}' is not a start time (seconds like 1.5 or 1.5s, or a frame number from 1f)";
        }

        if (!TryParseTime(toWord, out to))
        {
            return $"'{toWord}' is not an end time (seconds like 1.5 or 1.5s, a frame number from 1f, or end)";
        }

        if (!to.IsEnd && to.InFrames == from.InFrames && to.Value <= from.Value)
        {
            return $"the end time {to} is not after the start time {from}";
        }

        return null;
    }

    private static bool TryParseTime(string word, out ScriptTime time)
    {
        time = default;
        string w = word.ToLowerInvariant();
        if (w == "end")
        {
            time = ScriptTime.End;
            return true;
        }

        if (w.EndsWith('f'))
        {
            if (int.TryParse(w.AsSpan(0, w.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) &&
                frame >= 1)
            {
                time = ScriptTime.Frames(frame);
                return true;
            }

            return false;
        }

        if (w.EndsWith('s'))
        {
            w = w[..^1];
        }

        if (TryParseNumber(w, out double seconds) && seconds >= 0)
        {
            time = ScriptTime.Seconds(seconds);
            return true;
        }

        return false;
    }

    private static bool TryParseNumber(string word, out double value) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
