/*
 * Exercises the dialogue layer in headless worlds: variable storage, the script commands that set
 * variables, the camera and animation commands, and the switcher that restarts a runner. Tests
 * build a world with NewWorld, wire components by hand through their underscore fields, then act
 * either by calling the component directly or by running a small dialogue text through a
 * DialogueRunner. Failures are expected as logged errors rather than exceptions, so Errors, which
 * filters the captured log, is the usual way to check them. The camera tests share the wiring in
 * CameraScene. Components that listen to a published runner are activated after their fields are
 * set.
 */
using _Project;
using _Project.Dialogue;
using Engine.Animation;
using Engine.CameraRig;
using Engine.Core;
using Engine.Dialogue;
using Ferrowin.VariableObjects;

namespace Game.Tests.Dialogue;

public sealed class DialogueVariablesTests
{
    /// <summary>
    /// One folder serves as both data and state directory, so a second call with the same path acts
    /// as a restart on the same saved data. Without a folder, nothing is handed from one world to
    /// the next.
    /// </summary>
    private static World NewWorld(string? dataDir = null)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true, DataDir = dataDir, StateDir = dataDir });
        // Errors and the log assertions read Captured, so capturing has to be on before a test
        // does anything that logs.
        world.Log.Capture = true;
        return world;
    }

    /// <summary>
    /// The query is lazy and reads the log again on each enumeration. Tests that make several
    /// assertions on the result take a list first.
    /// </summary>
    private static IEnumerable<string> Errors(World world) =>
        world.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    [Fact]
    public void Stored_values_come_back_as_stored_and_survive_a_restart_on_the_same_folder()
    {
        // The random name keeps parallel or repeated runs from reading each other's saved values.
        string dir = Path.Combine(Path.GetTempPath(), "driftpaint-yarn-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = NewWorld(dir);
            var storage = world.CreateObject("s").AddComponent<CustomVariableStorage>();
            storage.SetValue("$n", DialogueValue.FromNumber(3f));
            storage.SetValue("$b", DialogueValue.FromBool(true));
            storage.SetValue("$s", DialogueValue.FromString("pink"));
            storage.SetValue("$v", DialogueValue.FromVariable("$other"));
            storage.SetValue("$null", DialogueValue.Null);
            // Called after the values are set: the assertions below still find them, so a reset
            // does not wipe stored variables.
            storage.ResetToDefaults();
            // A variable takes two records, its type name and its value, both keyed by the name
            // with its dollar sign. Reading it back depends on the two agreeing.
            Assert.Equal("Number", world.ObscuredPrefs.GetString("YARN_VARIABLE_TYPE_$n"));
            Assert.Equal(3f, world.ObscuredPrefs.GetFloat("YARN_VARIABLE_$n"));
            // The second world reads from the folder, so the first has to write its stores out
            // before that world is created.
            world.FlushStores();

            var again = NewWorld(dir).CreateObject("s").AddComponent<CustomVariableStorage>();
            Assert.Equal(DialogueValue.FromNumber(3f), again.GetValue("$n"));
            Assert.Equal(DialogueValue.FromBool(true), again.GetValue("$b"));
            Assert.Equal(DialogueValue.FromString("pink"), again.GetValue("$s"));
            Assert.Equal(DialogueValue.FromString("$other"), again.GetValue("$v")); // "Variable" comes back as text
            // Null has no type of its own after a restart: it returns as the four-letter text,
            // which a script comparing with a real null must allow for.
            Assert.Equal(DialogueValue.FromString("null"), again.GetValue("$null"));
            // A name that was never stored gives the number 0 rather than null or an error.
            Assert.Equal(DialogueValue.FromNumber(0f), again.GetValue("$never"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Unknown type names fall back to Number and the value record is still used. The row "2"
    /// matters because .NET enum parsing also accepts digits, which would turn it into some enum
    /// member instead of the fallback.
    /// </summary>
    [Theory]
    [InlineData("number")] // the names are case-sensitive
    [InlineData("2")]
    [InlineData("")]
    public void A_damaged_type_record_reads_as_a_number(string typeRecord)
    {
        var world = NewWorld();
        var storage = world.CreateObject("s").AddComponent<CustomVariableStorage>();
        // Written straight to the prefs, past SetValue, because SetValue would record a valid
        // type. The storage component already exists, so GetValue has to look the records up when
        // it is called.
        world.ObscuredPrefs.SetString("YARN_VARIABLE_TYPE_$x", typeRecord);
        world.ObscuredPrefs.SetFloat("YARN_VARIABLE_$x", 7f);

        Assert.Equal(DialogueValue.FromNumber(7f), storage.GetValue("$x"));
    }

    /// <summary>
    /// The log text and the stored value differ by one blank: "Hello" and "world" are logged as
    /// "Hello world " but stored as "Hello world". With no words the variable keeps "before" and
    /// one error is logged.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hello", "world" }, "Hello world ", "Hello world", true)]
    [InlineData(new[] { "one" }, "one ", "one", true)]
    [InlineData(new string[0], "", "before", false)]
    public void Set_string_joins_the_words_and_logs_them_with_a_trailing_blank(string[] words, string logged, string expected, bool ok)
    {
        var world = NewWorld();
        var variable = world.CreateAsset<StringVariable>("Nickname");
        variable.Value = "before";
        // The object and the asset carry the same name, so this test does not tell which of them
        // the log line takes "Nickname" from.
        var command = world.CreateObject("Nickname").AddComponent<YarnCommandSetString>();
        command._stringVariable = variable;

        command.SetString(words);

        Assert.Equal(expected, variable.Value);
        // This holds for the empty row too: the message is logged with nothing after "to ",
        // besides the error.
        Assert.Contains(world.Log.Captured, e => e.Level == LogLevel.Info && e.Message == "Setting Nickname to " + logged);
        Assert.Equal(ok ? 0 : 1, Errors(world).Count());
    }

    /// <summary>
    /// Exactly one whole number is accepted, negative ones included. "12abc" and "1.5" are not cut
    /// down to 12 or 1, and two words are refused rather than the first being used; in those rows
    /// the value stays at 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "150" }, 150, true)]
    [InlineData(new[] { "-20" }, -20, true)]
    [InlineData(new[] { "12abc" }, 5, false)]
    [InlineData(new[] { "1.5" }, 5, false)]
    [InlineData(new[] { "1", "2" }, 5, false)]
    [InlineData(new string[0], 5, false)]
    public void Set_int_through_a_script_sets_whole_numbers_only_and_reports_the_rest_with_the_scripts_position(string[] words, int expected, bool ok)
    {
        var world = NewWorld();
        var coins = world.CreateAsset<IntVariable>("Coins");
        coins.Value = 5;
        world.CreateObject("Coins").AddComponent<YarnCommandSetInt>()._stringVariable = coins;
        var runner = world.CreateObject("runner").AddComponent<DialogueRunner>();
        runner.AddProgram(DialogueProgram.FromText("t.dialogue", $"title: Start\n---\n<<set_int Coins {string.Join(" ", words)}>>\n==="));

        runner.StartDialogue();

        Assert.Equal(expected, coins.Value);
        // There is no condition on ok here: the attempt is logged even when the number is refused.
        Assert.Contains(world.Log.Captured, e => e.Message.StartsWith("Setting Coins to ", StringComparison.Ordinal));
        var errors = Errors(world).ToList();
        Assert.Equal(ok ? 0 : 1, errors.Count);
        // Assert.All passes on an empty list, so the successful rows need no branch.
        Assert.All(errors, e => Assert.StartsWith("t.dialogue: node 'Start', line 3: <<set_int Coins", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Case and surrounding blanks do not matter, but "yes" is no truth value. The outcome starts
    /// as true, so the FALSE row proves a write and the "yes" row proves that a refused word leaves
    /// the value alone.
    /// </summary>
    [Theory]
    [InlineData("true", true, 0)]
    [InlineData(" FALSE ", false, 0)]
    [InlineData("yes", true, 1)] // stays as it was
    public void Set_outcome_takes_a_truth_value_in_any_case(string word, bool expected, int errors)
    {
        var world = NewWorld();
        var outcome = world.CreateAsset<BoolVariable>("Outcome");
        outcome.Value = true;
        var controller = world.CreateObject("o").AddComponent<YarnOutcomeController>();
        controller._conversationOutcome = outcome;

        // Words after the first are neither used nor reported, unlike in set_int, where a second
        // word is an error.
        controller.SetOutcome([word, "ignored"]);

        Assert.Equal(expected, outcome.Value);
        Assert.Equal(errors, Errors(world).Count());
    }

    // The "car" command on a car whose machine rests in Idle and spins on the trigger "spin"; "open" is a bool.
    [Theory]
    [InlineData("spin", "Spin", null)]
    [InlineData("", "Idle", "expected one trigger name, found 0 words")]
    [InlineData("spin now", "Idle", "expected one trigger name, found 2 words")]
    [InlineData("Spin", "Idle", "no trigger 'Spin'")] // trigger names are case-sensitive
    [InlineData("open", "Idle", "no trigger 'open'")]
    [InlineData("fly", "Idle", "no trigger 'fly'")]
    public void The_animation_command_fires_one_trigger_and_a_bad_one_is_one_error_with_the_position_and_the_dialogue_goes_on(
        string words, string state, string? problem)
    {
        var world = NewWorld();
        var machine = world.CreateAsset<AnimatorController>("GarageCar");
        // "open" exists but is a Bool, which covers a name that is known yet cannot be fired as a
        // trigger.
        machine.AddParameter("spin", AnimatorParameterType.Trigger).AddParameter("open", AnimatorParameterType.Bool);
        // Idle is added first and is the state the machine rests in; the failing rows rely on
        // that.
        machine.AddState("Idle").AddTransition("Spin").When(AnimatorConditionMode.If, "spin");
        machine.AddState("Spin");
        var car = world.CreateObject("Car").AddComponent<Animator>();
        car.Controller = machine;
        var runnerVariable = world.CreateAsset<DialogueRunnerVariable>("Runner");
        var go = world.CreateObject("carCommand");
        // Inactive while its fields are set, so the component first becomes active with its
        // reference, animator and command name in place.
        go.SetActive(false);
        var command = go.AddComponent<YarnAnimationController>();
        command._reference = new DialogueRunnerReference(runnerVariable);
        command._animator = car;
        command._commandHandlerName = "car";
        go.SetActive(true);
        var runner = world.CreateObject("runner").AddComponent<DialogueRunner>();
        // The runner is published after the command component is active, so "car" must be
        // registered in response to the variable changing, not only on activation.
        runnerVariable.Value = runner;
        var lines = new List<string>();
        runner.OnLine.AddListener(lines.Add);
        runner.AddProgram(DialogueProgram.FromText("garage.dialogue", $"title: Start\n---\nMia: Watch this.\n<<car {words}>>\nMia: Told you.\n==="));

        runner.StartDialogue();
        // One Continue goes from Mia's first line through the command to her second line; the
        // command itself does not wait for the player.
        runner.Continue();
        // The animator gets a frame to act on the trigger before its state is read.
        world.Step(1f / 60f);

        // Checked for the failing rows as well: a bad command must not stop the conversation.
        Assert.Equal(["Mia: Watch this.", "Mia: Told you."], lines);
        Assert.Equal(state, car.CurrentStateName);
        var errors = Errors(world).ToList();
        if (problem is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.StartsWith("garage.dialogue: node 'Start', line 4: <<car", error, StringComparison.Ordinal);
            Assert.Contains(problem, error, StringComparison.Ordinal);
        }
    }

    /// <summary>A runner published through a variable, a camera controller on it, and a rig with states wide and close.</summary>
    private sealed class CameraScene
    {
        public CameraScene()
        {
            World = NewWorld();
            RunnerVariable = World.CreateAsset<DialogueRunnerVariable>("Runner");
            var controllerAsset = World.CreateAsset<AnimatorController>("Shots");
            // "wide" comes first and is therefore the state that the failing camera commands are
            // expected to leave in place.
            controllerAsset.AddState("wide");
            controllerAsset.AddState("close");
            Animator = World.CreateObject("shots").AddComponent<Animator>();
            Animator.Controller = controllerAsset;
            var rigObject = World.CreateObject("camera");
            rigObject.AddComponent<Engine.Rendering.Camera>();
            Rig = rigObject.AddComponent<StateDrivenCamera>();
            Rig.AnimatedTarget = Animator;
            Runner = World.CreateObject("runner").AddComponent<DialogueRunner>();
            var go = World.CreateObject("cameraController");
            go.SetActive(false);
            Controller = go.AddComponent<CameraController>();
            Controller._reference = new DialogueRunnerReference(RunnerVariable);
            Controller._stateDrivenCamera = Rig;
            go.SetActive(true);
            // Published last, with the controller already active, so the camera command reaches
            // the runner through the variable's change.
            RunnerVariable.Value = Runner;
        }

        public World World { get; }

        public DialogueRunnerVariable RunnerVariable { get; }

        public Animator Animator { get; }

        public StateDrivenCamera Rig { get; }

        public DialogueRunner Runner { get; }

        public CameraController Controller { get; }
    }

    // Seconds (in 1/60 s frames) until the completion, per style and time; a cut or no time completes at once.
    [Theory]
    [InlineData("Close EaseInOut 0.5", 30, CameraBlendStyle.EaseInOut)]
    [InlineData("close Linear 1", 60, CameraBlendStyle.Linear)]
    [InlineData("CLOSE Cut 2", 0, CameraBlendStyle.Cut)]
    [InlineData("close EaseInOut", 0, CameraBlendStyle.EaseInOut)]
    [InlineData("close", 0, CameraBlendStyle.Cut)]
    public void Camera_state_plays_the_lower_case_state_and_completes_after_the_blend_time(string command, int frames, CameraBlendStyle style)
    {
        var words = command.Split(' ');
        var s = new CameraScene();
        // Minus one means not completed yet. If the callback never comes, the difference below is
        // negative and the range check fails.
        int completed = -1;
        s.Controller.CameraTransitionTo(words, () => completed = s.World.Time.FrameCount);
        // Read after the call, so a completion inside the call gives a difference of 0, as the Cut
        // row and the rows without a time expect.
        int start = s.World.Time.FrameCount;
        // The limit of 80 frames lies above the longest blend tested, 1 second or 60 frames.
        for (int i = 0; i < 80 && completed < 0; i++)
        {
            s.World.Step(1f / 60f);
        }

        // In the rows that complete at once the loop takes no step, so the state has to change
        // within the call itself.
        Assert.Equal("close", s.Animator.CurrentStateName);
        Assert.Equal(style, s.Rig.DefaultBlend.Style);
        // Half a second is 30 frames, but summed float steps of 1/60 can fall just short of the
        // blend time, which takes one frame more.
        Assert.InRange(completed - start, frames, frames + 1);
        Assert.Empty(Errors(s.World));
    }

    /// <summary>
    /// The rows fail in turn for no words, an unknown style, a style in the wrong case, a decimal
    /// comma, and an unknown state. Style names are case-sensitive although state names are not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("close Smooth")]
    [InlineData("close easeinout 1")]
    [InlineData("close Linear 1,5")]
    [InlineData("nowhere Linear 1")]
    public void A_failing_camera_state_is_one_error_leaves_the_camera_and_completes_at_once(string command)
    {
        // Splitting an empty string would give one empty word; removing empty entries gives the
        // array without words that this row is about.
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var s = new CameraScene();
        var blend = s.Rig.DefaultBlend;
        bool completed = false;
        s.Controller.CameraTransitionTo(words, () => completed = true);

        // Failure must still call back, or a caller waiting for the transition would wait forever.
        Assert.True(completed);
        // "nowhere Linear 1" has a valid style and time, so the state must be checked before the
        // new blend is assigned.
        Assert.Same(blend, s.Rig.DefaultBlend);
        Assert.Equal("wide", s.Animator.CurrentStateName);
        Assert.Single(Errors(s.World));
    }

    [Fact]
    public void Command_components_follow_the_published_runner_and_leave_it_when_destroyed()
    {
        var s = new CameraScene();
        Assert.True(s.Runner.HasCommandHandler("camera_state"));
        var other = s.World.CreateObject("runner2").AddComponent<DialogueRunner>();
        // Replacing the published runner moves the handler within the assignment: no frame is
        // stepped before the two checks. A handler left on the old runner would answer for it
        // still.
        s.RunnerVariable.Value = other;
        Assert.False(s.Runner.HasCommandHandler("camera_state"));
        Assert.True(other.HasCommandHandler("camera_state"));

        s.Controller.Destroy(s.Controller.GameObject);
        // The handler's removal is checked after a frame has run, not straight after Destroy.
        s.World.Step(1f / 60f);
        Assert.False(other.HasCommandHandler("camera_state"));
    }

    [Fact]
    public void The_switcher_restarts_the_runner_on_each_program_and_a_switch_to_none_only_stops_it()
    {
        var world = NewWorld();
        var programs = world.CreateAsset<YarnProgramVariable>("Current");
        var runnerVariable = world.CreateAsset<DialogueRunnerVariable>("Runner");
        var runner = world.CreateObject("runner").AddComponent<DialogueRunner>();
        var lines = new List<string>();
        runner.OnLine.AddListener(lines.Add);
        int published = 0;
        // Counts changes of the published runner, and is attached before the switcher becomes
        // active so that none is missed.
        runnerVariable.EventValueChanged += (_, _) => published++;
        var go = world.CreateObject("switcher");
        go.SetActive(false);
        var switcher = go.AddComponent<YarnProgramSwitcher>();
        switcher._reference = new YarnProgramReference(programs);
        switcher._dialogueRunner = runner;
        switcher._dialogueRunnerVariable = runnerVariable;
        go.SetActive(true);

        // Setting the program is enough to start it: the first line arrives during the assignment,
        // without a step or a call to the runner.
        programs.Value = DialogueProgram.FromText("a.dialogue", "title: Start\n---\nA says hi\n===");
        Assert.Equal(["A says hi"], lines);
        Assert.Equal(1, published); // none (already), then the runner
        programs.Value = DialogueProgram.FromText("b.dialogue", "title: Start\n---\nB says hi\n===");
        Assert.Equal(["A says hi", "B says hi"], lines);
        Assert.Equal(3, published); // the runner goes and comes back, so every command component registers again

        programs.Value = null;
        Assert.False(runner.IsRunning);
        // A switch to none stops the dialogue but leaves the runner published, so command
        // components stay registered on it and the count stays at 3.
        Assert.Same(runner, runnerVariable.Value);
        Assert.Equal(3, published);
    }
}
