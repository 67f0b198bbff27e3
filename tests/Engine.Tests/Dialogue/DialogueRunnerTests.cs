/*
 * Plays short dialogue scripts, compiled from text, through a DialogueRunner and compares what
 * comes out with what the script should give. A new DialogueFixture in each test logs lines,
 * commands, offered options and completion in one Events list, so the assertions check the order
 * across these kinds as well as their content. StartDialogue runs the script within the call until
 * something makes it wait: a line, an option set, a command with a pending completion or a timed
 * wait. Command handlers and bound objects must therefore be in place before it. The fixture
 * continues from inside the line event by default; tests that examine the wait on a line pass
 * autoContinue: false.
 */
using Engine.Dialogue;

namespace Engine.Tests.Dialogue;

public sealed class DialogueRunnerTests
{
    [Fact]
    public void Lines_go_out_in_order_and_each_waits_for_continue()
    {
        var f = new DialogueFixture("title: Start\n---\nMia: One\nPlayer: Two\n===", autoContinue: false);
        f.Runner.StartDialogue();

        Assert.Equal(["Mia: One"], f.Events);
        Assert.Equal(DialogueRunnerState.WaitingForContinue, f.Runner.State);
        f.Runner.SelectOption(0); // not waiting on options: ignored
        f.Runner.Continue();
        // The Continue above brings out the second line; this one moves past it, and with nothing
        // left in the node the dialogue completes.
        f.Runner.Continue();
        f.Runner.Continue(); // idle by now: ignored

        Assert.Equal(["Mia: One", "Player: Two", "complete"], f.Events);
        Assert.False(f.Runner.IsRunning);
    }

    [Fact]
    public void Options_wait_for_a_choice_run_its_content_and_go_on_after_the_set()
    {
        // Indentation carries meaning here: the deeper lines belong to the option above them, and
        // the return to the margin at "Mia: Bye" ends the set. $coins is not set anywhere, yet
        // compares like 0, so "< 10" lets "No" in and ">= 10" keeps "Rich answer" out.
        var script = """
            title: Start
            ---
            Mia: Race?
            -> Sure
                Mia: Great
            -> No <<if $coins < 10>>
                Mia: Scared
            -> Rich answer <<if $coins >= 10>>
            Mia: Bye
            ===
            """;
        var f = new DialogueFixture(script);
        f.Runner.StartDialogue();
        Assert.Equal(["Sure", "No"], f.Offered);
        Assert.Equal(DialogueRunnerState.WaitingForOption, f.Runner.State);
        f.Runner.Continue(); // not waiting on a line: ignored
        // Index 1 is "No", so its content runs, that of "Sure" is passed over, and both paths
        // would meet again at "Mia: Bye".
        f.Runner.SelectOption(1);

        Assert.Equal(["Mia: Race?", "options: Sure | No", "Mia: Scared", "Mia: Bye", "complete"], f.Events);
    }

    [Fact]
    public void Jumps_conditionals_variables_and_interpolation_work_together()
    {
        // With $coins at 5 the first condition fails, and the elseif holds because the unset
        // $broke counts as false. The line then gives 5 * 2 - 5 = 5, and "x" + 5 joins as text to
        // x5. Adding 0.5 gives 5.5, and (1 + 2) * 3 % 4 is 9 % 4 = 1. The jump leaves Start for
        // good, so its last line must not appear.
        var script = """
            title: Start
            ---
            <<set $coins = 5>>
            <<set $name to "Mia">>
            <<jump Shop>>
            Never: shown
            ===
            title: Shop
            ---
            <<if $coins >= 10>>
                {$name}: Rich!
            <<elseif $coins > 0 and not $broke>>
                {$name}: You have {$coins * 2 - 5} coins, {"x" + $coins}.
            <<else>>
                {$name}: Broke.
            <<endif>>
            <<set $coins = $coins + 0.5>>
            Total {$coins}, flag {$unset == 0}, {(1 + 2) * 3 % 4}
            ===
            """;
        var f = new DialogueFixture(script);
        f.Runner.StartDialogue();

        // The Replace lets the boolean's text pass in either casing.
        Assert.Equal(["Mia: You have 5 coins, x5.", "Total 5.5, flag True, 1", "complete"],
            f.Events.Select(e => e.Replace("flag true", "flag True", StringComparison.Ordinal)));
        Assert.Equal(DialogueValue.FromNumber(5.5f), f.Runner.VariableStorage.GetValue("$coins"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_blocking_command_holds_the_dialogue_until_its_completion_and_a_second_completion_does_nothing()
    {
        var f = new DialogueFixture("title: Start\n---\nA\n<<camera Wide 2>>\nB\n<<camera Close>>\nC\n===");
        Action? complete = null;
        var seen = new List<string>();
        // A handler that takes a completion callback holds the dialogue until the callback is
        // called. This one stores it, so the test decides when each command ends.
        f.Runner.AddCommandHandler("camera", (words, done) =>
        {
            seen.Add(string.Join(",", words));
            complete = done;
        });
        f.Runner.StartDialogue();

        Assert.Equal(["A"], f.Events);
        Assert.Equal(DialogueRunnerState.WaitingForCommand, f.Runner.State);
        // The second camera command overwrites complete as soon as the dialogue moves on, so the
        // first callback is kept separately to be called again later.
        var first = complete!;
        first();
        Assert.Equal(["A", "B"], f.Events);
        first(); // late: the dialogue waits on the second command now
        Assert.Equal(["A", "B"], f.Events);
        complete!();

        Assert.Equal(["Wide,2", "Close"], seen);
        Assert.Equal(["A", "B", "C", "complete"], f.Events);
    }

    [Fact]
    public void A_handler_that_completes_at_once_or_continues_from_inside_the_line_event_does_not_stall()
    {
        var f = new DialogueFixture("title: Start\n---\n<<now>>\n<<plain a \"b c\">>\nEnd\n===");
        string[]? plainWords = null;
        // The completion arrives before the handler has even returned, so the runner must notice
        // it and not start a wait that nothing would end.
        f.Runner.AddCommandHandler("now", (_, done) => done());
        // A handler without a completion callback does not hold the dialogue. The quoted "b c"
        // reaches it as a single word with the quotes removed.
        f.Runner.AddCommandHandler("plain", words => plainWords = words);
        f.Runner.StartDialogue();

        Assert.Equal(["a", "b c"], plainWords!);
        Assert.Equal(["End", "complete"], f.Events);
    }

    [Fact]
    public void Stop_ends_the_dialogue_and_a_removed_handler_no_longer_takes_its_command()
    {
        var f = new DialogueFixture("title: Start\n---\n<<hold>>\nAfter\n===");
        Action? done = null;
        f.Runner.AddCommandHandler("hold", (_, d) => done = d);
        f.Runner.StartDialogue();
        // Stopping raises the completion event as well, which is why "complete" is logged although
        // "After" was not reached.
        f.Runner.Stop();
        done!(); // completing after the stop does not revive it

        Assert.Equal(["complete"], f.Events);
        f.Runner.RemoveCommandHandler("hold");
        // With its handler gone, the command falls through to OnCommand, which does not wait, so
        // this second run goes straight on to "After".
        f.Runner.StartDialogue();
        Assert.Equal(["complete", "command: hold", "After", "complete"], f.Events);
    }

    [Fact]
    public void Commands_nothing_takes_go_to_the_output_event_or_are_one_error_and_skipped()
    {
        var f = new DialogueFixture("title: Start\n---\n<<win>>\n<<dance 2>>\nEnd\n===");
        f.Runner.StartDialogue();
        Assert.Equal(["command: win", "command: dance 2", "End", "complete"], f.Events);

        // With the output limited to its commands, an unknown one is an error naming the script, node and line.
        var limited = new DialogueFixture("title: Start\n---\n<<win>>\n<<dance 2>>\nEnd\n===");
        // The field is private, so it is set by name; renaming it would still compile but fail
        // here at run time. It must be set before the dialogue starts.
        typeof(DialogueRunner).GetField("_outputCommands", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(limited.Runner, new[] { "win", "lose" });
        limited.Runner.StartDialogue();
        Assert.Equal(["command: win", "End", "complete"], limited.Events);
        var error = Assert.Single(limited.Errors);
        Assert.Equal("test.dialogue: node 'Start', line 4: <<dance 2>>: no handler takes the command 'dance', and no active object named '2' has it; skipped", error);
    }

    [Fact]
    public void The_command_binding_calls_the_marked_method_on_the_named_object_with_the_words_after_the_name()
    {
        var f = new DialogueFixture("title: Start\n---\n<<set_it Counter 42 more>>\n<<set_it Missing 1>>\nEnd\n===");
        // The object's name is what the script's first word after set_it is matched against, so it
        // must be exactly "Counter" here.
        var probe = f.World.CreateObject("Counter").AddComponent<CommandProbe>();
        f.Runner.StartDialogue();

        Assert.Equal(["42", "more"], probe.Words!);
        Assert.Same(f.Runner, probe.Runner);
        // No object is called "Missing", so that command goes out whole through OnCommand; the one
        // the probe took is not sent there as well.
        Assert.Equal(["command: set_it Missing 1", "End", "complete"], f.Events);
    }

    [Fact]
    public void Wait_pauses_for_game_seconds()
    {
        // Half a second is 30 frames at 60 fps. After 29 the wait must still hold and after 31 it
        // must be over, which leaves a frame of slack on either side for rounding.
        var f = new DialogueFixture("title: Start\n---\nA\n<<wait 0.5>>\nB\n===");
        f.Runner.StartDialogue();
        f.Step(29);
        Assert.Equal(["A"], f.Events);
        f.Step(2);
        Assert.Equal(["A", "B", "complete"], f.Events);
    }

    [Fact]
    public void Bad_values_at_run_time_and_endless_jump_loops_are_errors_not_hangs()
    {
        // The failed multiplication is logged and the script goes on, with $a reading as null.
        // Without automatic continuing the run rests at the line, so the jump back to Start is not
        // reached.
        var f = new DialogueFixture("title: Start\n---\n<<set $a = \"x\" * 2>>\nA is {$a}\n<<jump Start>>\n===", autoContinue: false);
        f.Runner.StartDialogue();
        Assert.Equal(["A is null"], f.Events);
        Assert.Contains(f.Errors, e => e.StartsWith("test.dialogue: node 'Start', line 3: '*' needs two numbers", StringComparison.Ordinal));

        // No line ever makes this loop wait, so StartDialogue would not return if the runner did
        // not limit the steps it takes between lines.
        var loop = new DialogueFixture("title: Start\n---\n<<set $n = $n + 1>>\n<<jump Start>>\n===");
        loop.Runner.StartDialogue();
        Assert.False(loop.Runner.IsRunning);
        Assert.Contains(loop.Errors, e => e.Contains("steps without a line", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_at_a_missing_node_or_with_a_program_that_did_not_compile_is_an_error_and_nothing_runs()
    {
        var f = new DialogueFixture("title: Start\n---\nA\n===");
        f.Runner.StartDialogue("Nope");
        // The empty condition keeps this script from compiling, so the runner refuses it and keeps
        // just the fixture's program. That gives the second error; the missing node gave the
        // first.
        f.Runner.AddProgram(DialogueProgram.FromText("bad.dialogue", "title: X\n---\n<<if>>\n==="));

        Assert.Empty(f.Events);
        Assert.Equal(2, f.Errors.Count());
        Assert.Single(f.Runner.Programs);
    }

    internal sealed class CommandProbe : Engine.Core.Component
    {
        public string[]? Words { get; private set; }

        public DialogueRunner? Runner { get; private set; }

        /// <summary>
        /// The attribute's name is the command word. The string array receives the words after the
        /// object's name, and the runner parameter is filled with the runner that issued the
        /// command.
        /// </summary>
        [DialogueCommand("set_it")]
        public void SetIt(string[] words, DialogueRunner runner)
        {
            Words = words;
            Runner = runner;
        }
    }
}
