/*
 * Turns the argument list into a DesktopOptions record or a single line saying why it was refused.
 * Parse walks the arguments once, checks each name, finds its value and hands it to a small
 * converter, which gives back the value or sets a problem text. Each accepted option replaces the
 * immutable record with a changed copy, and once the list is used up, Conflict judges the
 * combination as a whole. The first problem ends the reading, so one error is reported at a time.
 * No state is kept between calls; DesktopApp prints the error or acts on the options.
 */
using System.Globalization;

namespace Desktop.CommandLine;

/// <summary>
/// Reads driftpaint's command line: flat "--name value" or "--name=value" options, each at most once.
/// </summary>
/// <remarks>
/// Hand-written rather than a package: a dozen flat options do not need one, and this way every refusal is one
/// plain line that names the option and what it wanted. System.CommandLine was weighed for this and the author
/// verbs: it added about 30 ms to every start here, words its refusals and help its own way, and takes
/// "--scene --headless" as a scene called "--headless".
/// </remarks>
public static class CommandLineParser
{
    /// <summary>
    /// Shared with DesktopApp, which passes it to the window host when --screenshot-frame is
    /// absent, so the check in Conflict and the run agree on the frame.
    /// </summary>
    public const int DefaultScreenshotFrame = 30;

    // The window cannot be made smaller than a quarter of the 540x960 portrait picture; nor can a texture be
    // larger than GL allows.
    private const int MinimumWindowWidth = 135;
    private const int MinimumWindowHeight = 240;
    /// <summary>
    /// Applies to width and height alike, and the bound itself is allowed.
    /// </summary>
    private const int MaximumWindowSide = 16384;

    /// <summary>
    /// A constant text, so the figures in it (default frame 30, window 540x960) do not follow the
    /// constants above; change both together. An option added to Parse has to be described here by
    /// hand as well.
    /// </summary>
    public const string Usage = """
        Usage: driftpaint [options]
               driftpaint author VERB ...   the level-authoring commands (author --help lists them)

        Play DriftPaint in a window, or run it headless (no window, no GPU) on a fixed clock.

        Options:
          --headless              run without a window, on a fixed clock of 1/60 s per frame
          --frames N              stop after N frames (required with --headless)
          --level N               start in the scene with build index N (0 is the menu, N is level N)
          --scene NAME            start in the scene with this name, in the build order or not
          --seed N                seed of the random generator (default: drawn at start, written to the log)
          --data-dir DIR          keep saves, the log and reports in DIR
                                  (default: $XDG_DATA_HOME/driftpaint and $XDG_STATE_HOME/driftpaint)
          --input FILE            drive the pointer and keys from an input script instead of the player
          --autoplay              the autopilot plays: it holds the left or right half of the screen to
                                  drive along the track (and presses away the first level's hint)
          --stats                 print one line of frame-time figures on exit
          --audio-out FILE        write the game's sound mix to FILE as a WAV (16-bit mono, 44.1 kHz) as it plays,
                                  headless too: what the run would sound like, without a sound card
          --screenshot FILE       window only: save a frame of the game as a PNG and exit
          --screenshot-frame N    which frame --screenshot saves (default 30)
          --fps N                 window only: frame cap; 0 is uncapped with vsync off (default: the monitor's rate)
          --debug-draw            window only: draw every scene object as a marker seen from above
          --window WxH            window only: open the window at W x H pixels, e.g. 1080x1920 (default: 540x960,
                                  shrunk to fit the screen); the game draws at its letterboxed size, crisp
          --edit SCENE            window only: edit the track of SCENE (a name, or its .scene.json file) in the
                                  repository's content/: drag, add and remove anchors, Ctrl+S saves the scene
                                  and its baked road (with --frames, --fps, --screenshot, --screenshot-frame)
          -h, --help              show this help

        In the window: hold the left mouse button (or touch) on a half of the screen to steer, or hold the
        left/right arrow keys or A/D; F11 or Alt+Enter switches fullscreen; - and = change the sound volume,
        [ and ] the music's.
        Exit code: 0 on a clean run, 1 when the run failed or errors were logged, 2 for a bad command line.
        """;

    /// <summary>
    /// Expects the arguments without the program name; DesktopApp takes the "author" verb away
    /// before calling this. The result holds either options or an error, never both. An empty list
    /// is valid and gives a record with nothing set.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Asking for help anywhere gets help, whatever else is wrong with the line.
        if (args.Contains("-h") || args.Contains("--help"))
        {
            // The match is on whole arguments, even one standing where a value belongs: "--scene
            // -h" shows help, while "--scene=-h" names a scene.
            return new ParsedCommandLine(new DesktopOptions { ShowHelp = true }, null);
        }

        // Holds names without their values, so "--seed 1 --seed=2" is refused as a repeat. Case
        // counts: "--Seed" is a different name, and an unknown one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Values given as a separate argument are consumed further down and do not come
            // through here, so what fails is a stray word, a single-dash option or a bare "--".
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return Fail($"unexpected argument '{arg}'");
            }

            string name = arg;
            string? inlineValue = null;
            // Splits at the first equals sign only, so "--data-dir=a=b" keeps "a=b" as its value.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!seen.Add(name))
            {
                return Fail($"{name} is given twice");
            }

            // A new option with a value belongs in this list and in the switch below. Listed here
            // alone, it would be accepted and then have no effect.
            bool takesValue = name is "--frames" or "--level" or "--scene" or "--seed" or "--data-dir" or "--input"
                or "--screenshot" or "--screenshot-frame" or "--fps" or "--edit" or "--window" or "--audio-out";
            bool isFlag = name is "--headless" or "--stats" or "--debug-draw" or "--autoplay";
            if (!takesValue && !isFlag)
            {
                return Fail($"unknown option '{name}'");
            }

            if (isFlag)
            {
                // "--stats=" is refused too: its inline value is empty, not null.
                if (inlineValue is not null)
                {
                    return Fail($"{name} takes no value");
                }

                // The last arm stands for --debug-draw, so a flag added to isFlag needs its own
                // arm here or it would switch on debug drawing.
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--stats" => o with { Stats = true },
                    "--autoplay" => o with { Autoplay = true },
                    _ => o with { DebugDraw = true },
                };
                continue;
            }

            string? value = inlineValue;
            // Only a double dash marks a forgotten value, so "--seed -5" reads -5. The inline form
            // skips this test, which leaves "--scene=--headless" as the way to give a value that
            // begins with two dashes.
            if (value is null)
            {
                // "--scene --headless" is a forgotten value, not a scene called "--headless".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"{name} needs a value");
                }

                // Moves the index past the value, so the loop does not read it again as an option.
                value = args[++i];
            }

            // The converters below report through this by reference and return null. The record
            // then holds that null, but it is dropped when the problem is returned.
            string? problem = null;
            switch (name)
            {
                case "--frames":
                    o = o with { Frames = Integer(name, value, 1, ref problem) };
                    break;
                case "--level":
                    o = o with { Level = Integer(name, value, 0, ref problem) };
                    break;
                case "--seed":
                    // The lowest int as minimum lets any int through, negative seeds included.
                    o = o with { Seed = Integer(name, value, int.MinValue, ref problem) };
                    break;
                case "--screenshot-frame":
                    o = o with { ScreenshotFrame = Integer(name, value, 1, ref problem) };
                    break;
                case "--fps":
                    // Zero is allowed here, unlike for --frames, because it means uncapped.
                    o = o with { Fps = Integer(name, value, 0, ref problem) };
                    break;
                case "--scene":
                    o = o with { Scene = Text(name, value, ref problem) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Text(name, value, ref problem) };
                    break;
                case "--input":
                    o = o with { InputScript = Text(name, value, ref problem) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Text(name, value, ref problem) };
                    break;
                case "--edit":
                    o = o with { Edit = Text(name, value, ref problem) };
                    break;
                case "--window":
                    o = o with { WindowSize = PixelSize(name, value, ref problem) };
                    break;
                case "--audio-out":
                    o = o with { AudioOut = Text(name, value, ref problem) };
                    break;
            }

            if (problem is not null)
            {
                return Fail(problem);
            }
        }

        // Waits until the whole line is read, so the order of the options does not matter:
        // "--headless --frames 5" and "--frames 5 --headless" are judged alike.
        string? conflict = Conflict(o);
        return conflict is null ? new ParsedCommandLine(o, null) : Fail(conflict);
    }

    /// <summary>
    /// Returns the first conflict found, or null. The order decides the wording: "--edit X
    /// --headless" is told that --headless has no meaning with --edit, not that --frames is
    /// missing.
    /// </summary>
    private static string? Conflict(DesktopOptions o)
    {
        if (o.Edit is not null && EditConflict(o) is { } other)
        {
            return $"{other} has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)";
        }

        if (o.Level is not null && o.Scene is not null)
        {
            return "--level and --scene both choose the first scene; give one of them";
        }

        if (o.Autoplay && o.InputScript is not null)
        {
            return "--autoplay and --input both drive the pointer; give one of them";
        }

        if (o.Headless)
        {
            if (o.Frames is null)
            {
                return "--headless needs --frames N (how many frames to run)";
            }

            if (o.Screenshot is not null)
            {
                return "--screenshot needs the window; it cannot be used with --headless";
            }

            if (o.Fps is not null)
            {
                return "--fps sets the window's frame cap; headless runs use a fixed clock";
            }

            if (o.DebugDraw)
            {
                return "--debug-draw needs the window; it cannot be used with --headless";
            }

            if (o.WindowSize is not null)
            {
                return "--window sizes the window; it cannot be used with --headless";
            }
        }

        if (o.ScreenshotFrame is not null && o.Screenshot is null)
        {
            return "--screenshot-frame needs --screenshot FILE";
        }

        // The default frame counts as if it had been typed: "--screenshot a.png --frames 10" is
        // refused because 30 comes after 10, while --frames 30 passes.
        int shotFrame = o.ScreenshotFrame ?? DefaultScreenshotFrame;
        if (o.Screenshot is not null && o.Frames is not null && shotFrame > o.Frames)
        {
            return $"--screenshot-frame {shotFrame} comes after the last frame (--frames {o.Frames})";
        }

        return null;
    }

    // The editor opens the one scene it edits, in a window, and plays nothing.
    private static string? EditConflict(DesktopOptions o) =>
        o.Headless ? "--headless" :
        o.Level is not null ? "--level" :
        o.Scene is not null ? "--scene" :
        o.InputScript is not null ? "--input" :
        o.Autoplay ? "--autoplay" :
        o.DebugDraw ? "--debug-draw" :
        o.Seed is not null ? "--seed" :
        o.DataDir is not null ? "--data-dir" :
        o.Stats ? "--stats" :
        o.WindowSize is not null ? "--window" :
        o.AudioOut is not null ? "--audio-out" :
        null;

    /// <summary>
    /// Accepts an optional sign and digits, whatever the system's culture. Spaces, "1,000" and
    /// "5.0" are refused, and so is a number too large for an int, such as 3000000000, with the
    /// same "whole number" message.
    /// </summary>
    private static int? Integer(string name, string value, int minimum, ref string? problem)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            problem = $"{name} needs a whole number, not '{value}'";
            return null;
        }

        if (n < minimum)
        {
            problem = $"{name} must be {minimum} or more, not {n}";
            return null;
        }

        return n;
    }

    /// <summary>"1080x1920": width by height in pixels, each from a quarter of the portrait size up to 16384.</summary>
    private static (int Width, int Height)? PixelSize(string name, string value, ref string? problem)
    {
        int x = value.IndexOfAny(['x', 'X']);
        // A position of 0 or less covers both a missing x and a missing width, and is tested first
        // because the slices need a valid position. Digits alone are allowed on each side, so
        // "1080x", "-5x300" and "1080x1920x2" fail.
        if (x <= 0 ||
            !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width) ||
            !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            problem = $"{name} needs a size in pixels like 1080x1920 (width x height), not '{value}'";
            return null;
        }

        // Both bounds are inclusive: 135x240 passes and 134x240 does not. The proportions are not
        // checked.
        if (width < MinimumWindowWidth || height < MinimumWindowHeight || width > MaximumWindowSide || height > MaximumWindowSide)
        {
            problem = $"{name} {width}x{height} is out of range: from {MinimumWindowWidth}x{MinimumWindowHeight} up to {MaximumWindowSide} a side";
            return null;
        }

        return (width, height);
    }

    /// <summary>
    /// Refuses an empty or blank value, which "--scene=" can still deliver, and returns anything
    /// else untrimmed. Whether the file, folder or scene exists is not looked at here.
    /// </summary>
    private static string? Text(string name, string value, ref string? problem)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            problem = $"{name} needs a value";
            return null;
        }

        return value;
    }

    /// <summary>
    /// Null options are what make the result invalid; DesktopApp then prints the text and returns
    /// the usage exit code.
    /// </summary>
    private static ParsedCommandLine Fail(string error) => new(null, error);
}
