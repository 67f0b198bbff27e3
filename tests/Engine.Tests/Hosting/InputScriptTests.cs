/*
 * Tests a text format for scripted input: the step each line parses to, the message a bad line
 * gives, and the input state that results when steps are played. Playback tests build their
 * scripts with chained calls instead of text, call Apply once per frame with a frame number
 * counted from 1 and a time in seconds, and read the InputState before the next call. Down and up
 * compare a frame with the one before, so each loop keeps one InputState and visits the frames in
 * order. Steps timed in frames can be played with a constant time of 0, while steps timed in
 * seconds need the running time that Play adds up.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Hosting;

public sealed class InputScriptTests
{
    /// <summary>
    /// As a float this is slightly more than 1/60, so sixty of them add up to just over 1 s. A step
    /// that starts at 1 s is therefore reached on frame 61 and not one frame late.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Each row pairs a line with the one step it must give. Between them the rows show that case
    /// is ignored, that seconds may drop their "s", that "f" marks a frame number, that "end"
    /// leaves a step open, and that one line may mix both units. After "hold", one word is a side
    /// and two numbers are a pixel position.
    /// </summary>
    public static TheoryData<string, InputScriptStep> ValidLines => new()
    {
        { "hold left 1s 3s", new(InputScriptAction.HoldSide, ScriptTime.Seconds(1), ScriptTime.Seconds(3), Side: ScreenSide.Left) },
        { "HOLD Right 3.5 end", new(InputScriptAction.HoldSide, ScriptTime.Seconds(3.5), ScriptTime.End, Side: ScreenSide.Right) },
        { "hold 270 480.5 1f 3f", new(InputScriptAction.HoldPosition, ScriptTime.Frames(1), ScriptTime.Frames(3), Position: new Vector2(270, 480.5f)) },
        { "  key escape 6 6.1   # pause", new(InputScriptAction.HoldKey, ScriptTime.Seconds(6), ScriptTime.Seconds(6.1), Key: Key.Escape) },
        { "key F11 10f 1s", new(InputScriptAction.HoldKey, ScriptTime.Frames(10), ScriptTime.Seconds(1), Key: Key.F11) },
        { "pad start 2 2.1", new(InputScriptAction.HoldButton, ScriptTime.Seconds(2), ScriptTime.Seconds(2.1), Button: GamepadButton.Start) },
        { "PAD LB 1f end", new(InputScriptAction.HoldButton, ScriptTime.Frames(1), ScriptTime.End, Button: GamepadButton.LeftShoulder) },
        { "pad right 3 4", new(InputScriptAction.HoldButton, ScriptTime.Seconds(3), ScriptTime.Seconds(4), Button: GamepadButton.DPadRight) },
        { "stick -1 0 1s 3s", new(InputScriptAction.HoldStick, ScriptTime.Seconds(1), ScriptTime.Seconds(3), Stick: new Vector2(-1, 0)) },
        { "stick 0.25 -0.5 5f 9f", new(InputScriptAction.HoldStick, ScriptTime.Frames(5), ScriptTime.Frames(9), Stick: new Vector2(0.25f, -0.5f)) },
        { "unfocus 2 5", new(InputScriptAction.Unfocus, ScriptTime.Seconds(2), ScriptTime.Seconds(5)) },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void ParsesEachKindOfStep(string line, InputScriptStep expected)
    {
        // The comment line, the blank line and the "\r\n" ending around the tested line must add
        // no steps, and the "\r" must not stick to the last word. Passing the error as the message
        // shows the parser's own reason when a row fails.
        Assert.True(InputScript.TryParse("# a script\n\n" + line + "\r\n", "test.input", out var script, out string error), error);
        Assert.Equal(expected, Assert.Single(script.Steps));
    }

    /// <summary>
    /// The number of words is judged before their meaning: "stick -1 1 2" is one short and gets the
    /// usage message, while "hold x 480 1 2" has enough for a position, so "x 480" is reported as
    /// one. Times are echoed with their unit, so "2" comes back as "2s". An end equal to its start
    /// is refused as well, because the end is exclusive and the span would be empty. "3" and "none"
    /// must fail as keys, although a plain enum parse would accept a number or the name of the None
    /// member.
    /// </summary>
    [Theory]
    [InlineData("hodl left 1 2", "line 1: unknown step 'hodl' (expected hold, key, pad, stick or unfocus)")]
    [InlineData("pad select 1 2", "line 1: 'select' is not a gamepad button (one of a, b, x, y, start, back, lb, rb, left, right, up, down)")]
    [InlineData("pad a 1", "line 1: pad takes a button name, then a start and an end time")]
    [InlineData("pad a 2 1", "line 1: the end time 1s is not after the start time 2s")]
    [InlineData("stick -1.5 0 1 2", "line 1: '-1.5 0' is not a stick position (two numbers from -1 to 1, x then y)")]
    [InlineData("stick left 0 1 2", "line 1: 'left 0' is not a stick position (two numbers from -1 to 1, x then y)")]
    [InlineData("stick -1 1 2", "line 1: stick takes a position (x y, each from -1 to 1), then a start and an end time")]
    [InlineData("unfocus 2", "line 1: unfocus takes a start and an end time")]
    [InlineData("hold middle 1 2", "line 1: 'middle' is not a side (left or right)")]
    [InlineData("hold left 1", "line 1: hold takes a side (left or right) or a pixel position (x y), then a start and an end time")]
    [InlineData("hold left 2 1", "line 1: the end time 1s is not after the start time 2s")]
    [InlineData("hold left 5f 5f", "line 1: the end time 5f is not after the start time 5f")]
    [InlineData("hold left end 5", "line 1: 'end' is not a start time (seconds like 1.5 or 1.5s, or a frame number from 1f)")]
    [InlineData("hold left -1 5", "line 1: '-1' is not a start time (seconds like 1.5 or 1.5s, or a frame number from 1f)")]
    [InlineData("hold left 0f 5f", "line 1: '0f' is not a start time (seconds like 1.5 or 1.5s, or a frame number from 1f)")]
    [InlineData("hold left 1 soon", "line 1: 'soon' is not an end time (seconds like 1.5 or 1.5s, a frame number from 1f, or end)")]
    [InlineData("hold x 480 1 2", "line 1: 'x 480' is not a pixel position (two numbers, x then y)")]
    [InlineData("key 3 1 2", "line 1: '3' is not a key (one of left, right, up, down, a, d, w, s, space, enter, escape, backspace, delete, f1, f2, f11, control, shift, tab, p, r, minus, equal, leftbracket, rightbracket)")]
    [InlineData("key none 1 2", "line 1: 'none' is not a key (one of left, right, up, down, a, d, w, s, space, enter, escape, backspace, delete, f1, f2, f11, control, shift, tab, p, r, minus, equal, leftbracket, rightbracket)")]
    [InlineData("key escape 1", "line 1: key takes a key name, then a start and an end time")]
    public void RefusesABadLineNamingTheFileAndLine(string line, string expected)
    {
        Assert.False(InputScript.TryParse(line, "run.input", out var script, out string error));
        // The name given to TryParse heads the message and is followed by a space, with no colon
        // until after the line number.
        Assert.Equal("run.input " + expected, error);
        // After a failure the script is still an object that can be read, only without steps.
        Assert.Empty(script.Steps);
    }

    [Fact]
    public void AnErrorOnALaterLineNamesThatLine()
    {
        Assert.False(InputScript.TryParse("hold left 1 2\n# fine\nhold up 1 2\n", "s.txt", out _, out string error));
        Assert.StartsWith("s.txt line 3: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFileIsAnErrorNamingIt()
    {
        // The fresh Guid keeps the path from matching a file that exists, so the load has to take
        // its error path.
        string path = Path.Combine(Path.GetTempPath(), "driftpaint-no-such-" + Guid.NewGuid().ToString("N") + ".input");
        Assert.False(InputScript.TryLoad(path, out _, out string error));
        Assert.StartsWith(path + ": cannot read the input script", error, StringComparison.Ordinal);
    }

    /// <summary>Frame-by-frame pointer state as the world would see it, with 1/60 s frames.</summary>
    private static List<(bool Down, bool Held, bool Up, Vector2 At)> Play(InputScript script, int frames, InputState? input = null)
    {
        // A caller passes its own state when something must be set before the first frame, such as
        // the screen size.
        input ??= new InputState();
        var seen = new List<(bool, bool, bool, Vector2)>();
        double time = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            // The time passed is that of the frame's start, so it grows only after Apply: frame 1
            // gets 0. The results are stored from index 0, which puts frame n at seen[n - 1].
            script.Apply(frame, time, input);
            seen.Add((input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition));
            time += Frame; // the world sums float frame lengths the same way
        }

        return seen;
    }

    [Fact]
    public void HoldingASideInSecondsPressesFromTheFrameThatStartsThereUntilTheEnd()
    {
        // Frame n starts at (n - 1) / 60 s: 1 s is the start of frame 61, 2 s of frame 121.
        var seen = Play(new InputScript().HoldSide(ScreenSide.Right, ScriptTime.Seconds(1), ScriptTime.Seconds(2)), 130);

        // Index 59 is frame 60, the last one that starts before 1 s.
        Assert.False(seen[59].Held);
        Assert.Equal((true, true, false), (seen[60].Down, seen[60].Held, seen[60].Up));
        Assert.Equal((false, true, false), (seen[61].Down, seen[61].Held, seen[61].Up));
        Assert.True(seen[119].Held);
        // The end is exclusive: frame 121 starts at 2 s and already reports the release, with the
        // pointer no longer held.
        Assert.Equal((false, false, true), (seen[120].Down, seen[120].Held, seen[120].Up));
        Assert.Equal((false, false, false), (seen[121].Down, seen[121].Held, seen[121].Up));
        // Frames 61 to 120 are held, which makes 60; the frame that reports the release is not
        // among them.
        Assert.Equal(60, seen.Count(s => s.Held));
        // A side is held at the middle of its half: on a screen of 540 by 960, x is 540 * 3/4 =
        // 405 and y is 960 / 2 = 480.
        Assert.Equal(new Vector2(405, 480), seen[60].At);
    }

    [Fact]
    public void SidesFollowTheScreenSizeTheHostReports()
    {
        var input = new InputState();
        // Must come before playing, since the position is worked out from the size known when
        // Apply runs. The left half's middle is then 1080 / 4 = 270 across and 1920 / 2 = 960
        // down.
        input.SetScreenSize(1080, 1920);
        var seen = Play(new InputScript().HoldSide(ScreenSide.Left, ScriptTime.Frames(1), ScriptTime.End), 1, input);
        Assert.Equal(new Vector2(270, 960), seen[0].At);
    }

    [Fact]
    public void FrameStepsCoverTheirFramesExactlyAndLaterStepsWinWhenTheyOverlap()
    {
        // The side covers frames 2 to 5 and the position only frame 4, because the end frame is
        // not part of a span. Frame 4 thus has two steps to choose from, and frame 5 must go back
        // to the side.
        var script = new InputScript()
            .HoldSide(ScreenSide.Left, ScriptTime.Frames(2), ScriptTime.Frames(6))
            .HoldAt(new Vector2(10, 20), ScriptTime.Frames(4), ScriptTime.Frames(5));
        var seen = Play(script, 7);

        Assert.Equal(new[] { false, true, true, true, true, false, false }, seen.Select(s => s.Held));
        Assert.Equal(new Vector2(135, 480), seen[2].At);
        Assert.Equal(new Vector2(10, 20), seen[3].At);
        Assert.Equal(new Vector2(135, 480), seen[4].At);
        // Touching again at another place is no new press: the pointer stays held throughout.
        Assert.Equal(1, seen.Count(s => s.Down));
        // A lifted pointer stays where it was lifted.
        Assert.Equal(new Vector2(135, 480), seen[6].At);
    }

    [Fact]
    public void KeysGoDownAndUpForExactlyOneFrame()
    {
        // The keys start one frame apart and end together, so frame 3 has one key held on while
        // the other goes down, and frame 4 has both going up.
        var script = new InputScript()
            .HoldKey(Key.Escape, ScriptTime.Frames(2), ScriptTime.Frames(4))
            .HoldKey(Key.Space, ScriptTime.Frames(3), ScriptTime.Frames(4));
        var input = new InputState();
        var seen = new List<string>();
        for (int frame = 1; frame <= 5; frame++)
        {
            script.Apply(frame, 0, input);
            // Each group of three reads down, held, up, first for Escape and then for Space.
            seen.Add($"{input.GetKeyDown(Key.Escape)}{input.GetKey(Key.Escape)}{input.GetKeyUp(Key.Escape)}" +
                     $" {input.GetKeyDown(Key.Space)}{input.GetKey(Key.Space)}{input.GetKeyUp(Key.Space)}");
        }

        Assert.Equal(
            new[]
            {
                "FalseFalseFalse FalseFalseFalse",
                "TrueTrueFalse FalseFalseFalse",
                "FalseTrueFalse TrueTrueFalse",
                "FalseFalseTrue FalseFalseTrue",
                "FalseFalseFalse FalseFalseFalse",
            },
            seen);
    }

    /// <summary>Which half the pointer holds in each frame ('L', 'R' or '-'), and whether a pad is connected then.</summary>
    private static (string Sides, bool Connected) Sides(InputScript script, int frames)
    {
        var input = new InputState();
        var sides = new System.Text.StringBuilder();
        for (int frame = 1; frame <= frames; frame++)
        {
            script.Apply(frame, 0, input);
            // Held is tested first because a lifted pointer keeps its last position, which would
            // otherwise still read as a side.
            sides.Append(!input.PointerHeld ? '-' : input.PointerPosition.X < input.ScreenWidth / 2f ? 'L' : 'R');
        }

        // The connection is read once, after the last frame, so it says nothing about the frames
        // before.
        return (sides.ToString(), input.GamepadConnected);
    }

    /// <summary>
    /// Each string has one letter per frame from frame 1. Only the stick's x steers: (0.2, 0.9)
    /// holds nothing despite its large y. In "RLLR" the shoulder is held throughout and the stick
    /// takes over in frames 2 and 3; when it is let go, the side still held comes back. In "RLRR"
    /// the pointer step covers frame 2 alone, and the stick steers again from frame 3.
    /// </summary>
    public static TheoryData<string, InputScript, string> PadSteering => new()
    {
        { "stick past the dead zone", new InputScript().HoldStick(new Vector2(-0.8f, 0.3f), ScriptTime.Frames(2), ScriptTime.Frames(4)), "-LL-" },
        { "stick inside the dead zone", new InputScript().HoldStick(new Vector2(0.2f, 0.9f), ScriptTime.Frames(1), ScriptTime.End), "----" },
        { "d-pad and shoulder", new InputScript()
            .HoldButton(GamepadButton.DPadRight, ScriptTime.Frames(1), ScriptTime.Frames(3))
            .HoldButton(GamepadButton.LeftShoulder, ScriptTime.Frames(3), ScriptTime.Frames(5)), "RRLL" },
        { "both sides: the one pressed last", new InputScript()
            .HoldButton(GamepadButton.RightShoulder, ScriptTime.Frames(1), ScriptTime.End)
            .HoldStick(new Vector2(-1, 0), ScriptTime.Frames(2), ScriptTime.Frames(4)), "RLLR" },
        { "a pointer step wins over the pad", new InputScript()
            .HoldStick(new Vector2(1, 0), ScriptTime.Frames(1), ScriptTime.End)
            .HoldSide(ScreenSide.Left, ScriptTime.Frames(2), ScriptTime.Frames(3)), "RLRR" },
        { "buttons that do not steer", new InputScript().HoldButton(GamepadButton.Start, ScriptTime.Frames(1), ScriptTime.End), "----" },
    };

    [Theory]
    [MemberData(nameof(PadSteering))]
    public void ThePadSteersByHoldingAHalfOfTheScreen(string name, InputScript script, string expected)
    {
        // Four frames match the length of the expected strings, so a change to one needs the
        // other.
        var (sides, connected) = Sides(script, 4);
        Assert.True(expected == sides, $"{name}: {sides}");
        // The pad counts as connected in all these rows, also where it steers nothing, as with the
        // Start button or a stick inside the dead zone.
        Assert.True(connected, name);
    }

    [Fact]
    public void PadButtonsGoDownOnceAndAScriptWithoutPadStepsHasNoPad()
    {
        // The button is held in frames 2 and 3, but only frame 2 may report it as going down.
        var script = new InputScript().HoldButton(GamepadButton.Start, ScriptTime.Frames(2), ScriptTime.Frames(4));
        var input = new InputState();
        var downs = new List<bool>();
        for (int frame = 1; frame <= 5; frame++)
        {
            script.Apply(frame, 0, input);
            downs.Add(input.GetButtonDown(GamepadButton.Start));
        }

        Assert.Equal([false, true, false, false, false], downs);
        // Read after frame 5, when the step has been over since frame 4, so the button must have
        // been released and not left held.
        Assert.False(input.GetButton(GamepadButton.Start));

        var noPad = new InputState();
        new InputScript().HoldSide(ScreenSide.Left, ScriptTime.Frames(1), ScriptTime.End).Apply(1, 0, noPad);
        Assert.False(noPad.GamepadConnected);
    }

    [Fact]
    public void UnfocusTakesTheFocusForItsSpanOnly()
    {
        // The span is frame 2 alone, so the third frame checks that the focus is given back
        // without a step asking for it.
        var script = new InputScript().Unfocus(ScriptTime.Frames(2), ScriptTime.Frames(3));
        var input = new InputState();
        var focus = new List<bool>();
        for (int frame = 1; frame <= 3; frame++)
        {
            script.Apply(frame, 0, input);
            focus.Add(input.HasFocus);
        }

        Assert.Equal([true, false, true], focus);
    }

    [Fact]
    public void AScriptWithoutKeyStepsLeavesTheKeysAlone()
    {
        var input = new InputState();
        // Keys set from elsewhere must outlive Apply. If a script without key steps still handed
        // over an empty set of keys, Shift would be let go here.
        input.SetKeys(new[] { Key.Shift });
        new InputScript().HoldSide(ScreenSide.Left, ScriptTime.Frames(1), ScriptTime.End).Apply(1, 0, input);
        Assert.True(input.GetKey(Key.Shift));
    }
}
