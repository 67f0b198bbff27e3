/*
 * Drives components that read or write variable objects, in a small world stepped by hand. Make
 * builds a component with its lifecycle held back, lets the test fill its fields and then wakes
 * it; after that a test changes a variable, invokes an event or moves the pointer, and reads the
 * label, image, variable or log. Run and Step advance time in frames, which counters, bars, timers
 * and bumps depend on. Tests whose text depends on number formats run inside WithCulture, so the
 * machine's own culture cannot change the outcome.
 */
using System.Globalization;
using System.Numerics;
using _Common.UI;
using _Project;
using _Project.UI;
using _Project.UI.VariableDisplays;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

/// <summary>The variable-bound components, displays and interaction components in small worlds built in code.</summary>
public sealed class BoundComponentTests
{
    private const float Frame = 1f / 60f;

    private readonly VariableFixture _f = new();

    private World W => _f.World;

    /// <summary>
    /// The settings run between AddComponent and WakeTree, so the component sees its fields filled
    /// when it is first enabled. The object takes the type's name, which the missing-variable test
    /// relies on when it looks for "IntDisplay on 'IntDisplay'".
    /// </summary>
    private T Make<T>(Action<T> settings, GameObject? parent = null)
        where T : Component, new()
    {
        var go = W.CreateObject(typeof(T).Name, parent?.Transform, deferLifecycle: true);
        var component = go.AddComponent<T>();
        settings(component);
        W.WakeTree(go);
        return component;
    }

    private TextLabel Label() => W.CreateObject("Label").AddComponent<TextLabel>();

    private void Run(float seconds)
    {
        // Rounded rather than cut off, since a quotient such as 0.5 / (1/60) may land just below
        // 30 in floating point and would lose a frame.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
        {
            W.Step(Frame);
        }
    }

    /// <summary>
    /// Evaluated anew on each use, so it reflects the log at the moment of the check.
    /// </summary>
    private IEnumerable<string> Errors => W.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// The former culture is put back even when an assertion throws; otherwise a failing test would
    /// change the number formats of later ones on the same thread.
    /// </summary>
    private static void WithCulture(string name, Action test)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            test();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // One second of counting for a change of 100, linear in the size of the change.
    private CounterReferenceBehaviour Counter(IntVariable coins, TextLabel label, int minValue = 0) => Make<CounterReferenceBehaviour>(c =>
    {
        c._reference = new IntReference(coins);
        c._text = label;
        c._minValue = minValue;
        c._animationTimeByDifference = AnimationCurve.Linear(0f, 0f, 100f, 1f);
    });

    [Fact]
    public void The_counter_counts_over_the_curve_time_and_a_second_change_restarts_from_the_shown_number()
    {
        WithCulture("en-US", () =>
        {
            var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = 100);
            var label = Label();
            var counter = Counter(coins, label);
            Assert.Equal("100", label.Text); // enabling: no difference, no counting time

            coins.Value = 200;
            Run(0.5f);
            int halfway = counter._currentValue;
            // A range rather than an exact number, so the test does not depend on how the counter
            // rounds between frames.
            Assert.InRange(halfway, 101, 199);
            Assert.Equal(halfway.ToString(CultureInfo.InvariantCulture), label.Text);

            // The second change of 100 (200 to 300) counts for 1 s again, from the number on show.
            coins.Value = 300;
            W.Step(Frame);
            // Not below the number last shown: the new count goes on from there and does not jump
            // to 200 or back to 100.
            Assert.InRange(counter._currentValue, halfway, 299);
            // One frame and 0.9 s make about 0.92 s, just short of the full second; the 0.2 s
            // after it go past the end. With 150 on show, timing by the distance left to 300 would
            // take 1.5 s and miss the last check, so the time must come from the variable's own
            // change of 100.
            Run(0.9f);
            Assert.NotEqual(300, counter._currentValue);
            Run(0.2f);
            Assert.Equal(300, counter._currentValue);
            Assert.Equal("300", label.Text);
        });
    }

    [Fact]
    public void The_counter_pushes_a_value_below_its_minimum_back_and_counts_toward_the_minimum()
    {
        var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = 50);
        var label = Label();
        var counter = Counter(coins, label);
        Run(1f);

        coins.Value = -5;

        // Checked before any frame runs: the counter writes its minimum back into the variable
        // during the assignment, so other readers of the variable get 0 as well.
        Assert.Equal(0, coins.Value);
        Run(1f);
        Assert.Equal(0, counter._currentValue);
        Assert.Equal("0", label.Text);
    }

    [Theory]
    [InlineData("en-US", "N0", 12345, "12,345")]
    [InlineData("de-DE", "N0", 12345, "12.345")]
    [InlineData("en-US", "D6", 42, "000042")]
    [InlineData("en-US", "#,##0 coins", 1500, "1,500 coins")]
    [InlineData("en-US", "Q9", 1500, "1500")] // .NET refuses it: an error, and the plain number
    public void The_counter_formats_with_dotnet_numeric_formats_in_the_players_culture(string culture, string format, int value, string shown)
    {
        // The culture has to be in force before the component is made, because the text is already
        // written when it is enabled. The variable starts at the final value, so there is nothing
        // to count.
        WithCulture(culture, () =>
        {
            var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = value);
            var label = Label();
            Make<CounterReferenceBehaviour>(c =>
            {
                c._reference = new IntReference(coins);
                c._text = label;
                c._format = format;
            });

            Assert.Equal(shown, label.Text);
            // Only the refused format may log, and only once; in the other cases the count must be
            // 0.
            Assert.Equal(format == "Q9" ? 1 : 0, Errors.Count(e => e.Contains("_format 'Q9'", StringComparison.Ordinal)));
        });
    }

    [Fact]
    public void Bound_components_subscribe_once_however_often_they_are_disabled_and_enabled()
    {
        var speed = _f.Asset<IntVariable>("Speed");
        var seen = new List<int>();
        var changes = Make<IntVariableChangeEvent>(c =>
        {
            c._variable = speed;
            c._onChange = new Engine.Core.Events.BindableEvent<int>();
        });
        // Added after Make, so nothing raised while the component first woke is in the list.
        changes._onChange!.AddListener(seen.Add);
        var controller = Make<AnimatorParameterController>(c =>
        {
            c._animator = c.GameObject.AddComponent<Animator>();
            c._parameters = [new AnimatorParameterController.Parameter { _parameterName = "speed", _type = AnimatorParameterController.ParameterType.Int, _intValue = new IntReference(speed) }];
        });
        var reference = controller._parameters[0]._intValue;
        // Taken after the first enabling as the number to compare with. A handler added on each
        // enabling and not removed would leave three more after the loop.
        int relayHandlers = VariableFixture.HandlerCount(reference, "_eventValueChanged");

        for (int i = 0; i < 3; i++)
        {
            changes.Enabled = false;
            controller.Enabled = false;
            speed.Value = 10 + i; // heard by neither while disabled
            changes.Enabled = true;
            controller.Enabled = true;
        }

        // Drops whatever the loop's enabling may have raised, so the list shows just the answer to
        // 99. A double subscription would give it twice.
        seen.Clear();
        speed.Value = 99;

        Assert.Equal([99], seen);
        Assert.Equal(relayHandlers, VariableFixture.HandlerCount(reference, "_eventValueChanged"));
        Assert.Equal(2, VariableFixture.HandlerCount(speed, "EventValueChanged")); // the change event and the reference's relay
    }

    [Fact]
    public void A_bool_change_event_raises_for_the_present_value_on_enable()
    {
        var sound = _f.Asset<BoolVariable>("Sound", v => v._defaultValue = true);
        var calls = new List<string>();
        // Built by hand instead of through Make, because the listeners must be attached before
        // WakeTree: the first two expected calls are raised by the enabling itself.
        var ev = W.CreateObject("Events", null, deferLifecycle: true).AddComponent<BoolChangeEvent>();
        ev._variable = new BoolReference(sound);
        ev._onChange = new Engine.Core.Events.BindableEvent<bool>();
        ev._onChange.AddListener(v => calls.Add("change " + v));
        ev._onValueChangedToTrue = new Engine.Core.Events.BindableEvent();
        ev._onValueChangedToTrue.AddListener(() => calls.Add("true"));
        ev._onValueChangedToFalse = new Engine.Core.Events.BindableEvent();
        ev._onValueChangedToFalse.AddListener(() => calls.Add("false"));
        W.WakeTree(ev.GameObject);

        sound.Value = false;

        // For each value the general event comes before the one for true or false.
        Assert.Equal(["change True", "true", "change False", "false"], calls);
    }

    /// <summary>
    /// The upper bound is 99, set in the test; the lower bound of 0 is the component's own default.
    /// 99999999999 does not fit an int, so it counts as no number and is not clamped to 99 as 150
    /// is.
    /// </summary>
    [Theory]
    [InlineData("150", 99)]         // clamped, the field keeps what was typed
    [InlineData("-3", 0)]
    [InlineData("42", 42)]
    [InlineData("", 7)]             // not numbers: the variable stays as it was
    [InlineData("-", 7)]
    [InlineData("99999999999", 7)]
    public void The_input_field_setter_clamps_what_was_typed_and_ignores_text_that_is_no_int(string typed, int expected)
    {
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 7);
        var field = W.CreateObject("Field").AddComponent<IntInputField>();
        Make<IntInputFieldSetter>(s =>
        {
            s._intVariable = level;
            s._inputField = field;
            s._maxValue = 99;
        });
        // On enabling, the setter copies the variable's value into the field.
        Assert.Equal("7", field.Text);

        field.OnEndEdit.Invoke(typed);

        Assert.Equal(expected, level.Value);
    }

    /// <summary>
    /// Fractions are dropped, not rounded, so 59.99 shows 0:59 and never 0:60. Minutes run on past
    /// an hour: 3725 s is 62 * 60 + 5 and shows 62:05.
    /// </summary>
    [Theory]
    [InlineData(83.9f, "1:23")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    [InlineData(3725f, "62:05")]
    [InlineData(0f, "0:00")]
    public void The_time_display_shows_minutes_and_seconds(float seconds, string shown)
    {
        var time = _f.Asset<FloatVariable>("Time");
        var label = Label();
        Make<TimeDisplay>(d =>
        {
            d._data = time;
            d._textfield = label;
        });
        // Gives the display its first frame, so the text checked below has to come from the change
        // that follows.
        W.Step(Frame);

        time.Value = seconds;

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Displays_show_from_their_first_frame_and_follow_their_variables_also_while_inactive()
    {
        var stars = _f.Asset<IntVariable>("Stars", v => v._defaultValue = 3);
        var total = _f.Asset<IntVariable>("Total", v => v._defaultValue = 10);
        var debt = _f.Asset<IntVariable>("Debt", v => v._defaultValue = -42);
        var xLabel = Label();
        var intLabel = Label();
        var x = Make<XOutOfYDisplay>(d =>
        {
            d._x = stars;
            d._y = total;
            d._textfield = xLabel;
        });
        var display = Make<IntDisplay>(d =>
        {
            d._data = debt;
            d._textfield = intLabel;
        });
        W.Step(Frame);
        Assert.Equal("3<size=70%>/10", xLabel.Text);
        Assert.Equal("-42", intLabel.Text);

        // Both displays are switched off before the variables change and no frame runs afterwards,
        // so the new text can only come from change handlers that stay subscribed while the object
        // is inactive.
        x.GameObject.SetActive(false);
        display.GameObject.SetActive(false);
        total.Value = 12;
        debt.Value = 5;

        Assert.Equal("3<size=70%>/12", xLabel.Text);
        Assert.Equal("5", intLabel.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_size_markup_of_x_out_of_y_draws_the_total_smaller()
    {
        var label = Label();
        label.FontSize = 100f;
        label.Text = "3<size=70%>/10";
        var glyphs = label.Layout.Glyphs;

        // The drawn characters are "3", "/", "1" and "0". The size tag applies from the slash on,
        // at 70% of 100.
        Assert.Equal(4, glyphs.Count); // the markup itself is not drawn
        Assert.Equal(100f, glyphs[0].Size);
        Assert.All(glyphs.Skip(1), g => Assert.Equal(70f, g.Size));
    }

    [Fact]
    public void A_display_without_its_variable_logs_one_error_naming_the_field_and_play_goes_on()
    {
        var label = Label();
        label.Text = "kept";
        // _data is left unset on purpose while the label is given, so the error can name only that
        // field.
        Make<IntDisplay>(d => d._textfield = label);
        // Six frames pass before the check, so an error repeated each frame would fail the single
        // match.
        Run(0.1f);

        Assert.Single(Errors, e => e.Contains("IntDisplay on 'IntDisplay': _data is not set", StringComparison.Ordinal));
        Assert.Equal("kept", label.Text);
    }

    [Fact]
    public void Bars_place_the_marker_and_start_empty()
    {
        var parent = W.CreateObject("Bar");
        parent.AddComponent<RectTransform>();
        var marker = W.CreateObject("Marker", parent.Transform).AddComponent<RectTransform>();
        marker.AnchorMin = new Vector2(0.1f, 0.2f);
        marker.AnchorMax = new Vector2(0.1f, 0.8f);
        var bar = Make<PositionBar>(b => b._marker = marker);
        bar.SetMarkerPosition(0.5f);
        // Only the horizontal anchors move, both to the same 0.5; the heights of 0.2 and 0.8 keep
        // what was set above.
        Assert.Equal(new Vector2(0.5f, 0.2f), marker.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.8f), marker.AnchorMax);

        var image = W.CreateObject("Fill").AddComponent<Image>();
        // Set to something other than 0 so that the first frame has to empty the bar for the check
        // below to pass.
        image.FillAmount = 0.8f;
        var fill = Make<FillBar>(b => b._fillImage = image);
        W.Step(Frame);
        Assert.Equal(0f, image.FillAmount);
        fill.SetFill(1f);
        // The bar gets time to move to its new value; by 0.4 s it must have arrived at exactly 1.
        Run(0.4f);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void The_countdown_elapses_once_pauses_and_resumes()
    {
        // Shorter than one step of 0.1 s, so the very first frame uses it up.
        var left = _f.Asset<FloatVariable>("Left", v => v._defaultValue = 0.05f);
        var elapsed = _f.Asset<EventObject>("Elapsed");
        var heard = new List<float>();
        elapsed.Event += () => heard.Add(left.Value);
        var timer = Make<CountdownTimer>(t =>
        {
            t._timeLeft = left;
            t._onTimeElapsed = elapsed;
        });

        W.Step(0.1f); // its first frame starts the count and counts this frame
        Assert.Equal([0.05f], heard); // listeners read the last positive time
        Assert.Equal(0f, left.Value);
        W.Step(0.1f);
        Assert.Single(heard);

        // Starting again from 0.2 s also makes the event due a second time. One step leaves 0.1 s,
        // and the two steps during the pause must take nothing off it.
        timer.StartCounting(0.2f);
        W.Step(0.1f);
        timer.Pause();
        W.Step(0.1f);
        W.Step(0.1f);
        // Compared to five decimals because 0.2 - 0.1 need not be exact in floating point.
        Assert.Equal(0.1f, left.Value, 5);
        timer.Resume();
        W.Step(0.1f); // to exactly 0: nothing yet
        Assert.Single(heard);
        // The event comes once a frame would take the time below 0, one frame after it reached 0.
        W.Step(0.1f);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_trigger_exposer_passes_only_the_layers_of_its_mask()
    {
        var exposer = Make<ExposeTriggerEvents>(e =>
        {
            // A mask with only the bit of layer 8 set. The other object starts on a different
            // layer, so the first call is filtered out and the second, after the move to layer 8,
            // passes.
            e._layerMask = 1 << 8;
            e._onTriggerEnter = new Engine.Core.Events.BindableEvent();
        });
        int entered = 0;
        exposer._onTriggerEnter!.AddListener(() => entered++);
        var other = W.CreateObject("Other").AddComponent<SphereCollider>();

        // The handler is called directly, so the filter is tested without depending on the physics
        // step.
        exposer.OnTriggerEnter(other);
        other.GameObject.Layer = 8;
        exposer.OnTriggerEnter(other);

        Assert.Equal(1, entered);
    }

    /// <summary>A camera looking straight down on a unit box at the origin, on a 540 x 960 screen.</summary>
    private T PressTarget<T>(Action<T>? settings = null)
        where T : Component, new()
    {
        W.Input.SetScreenSize(540, 960);
        var cam = W.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        cam.AddComponent<Camera>().Orthographic = true;
        var target = Make<T>(t =>
        {
            // The collider is added before the object wakes, along with the other settings, so a
            // press can hit the object from its first frame.
            t.GameObject.AddComponent<BoxCollider>();
            settings?.Invoke(t);
        });
        return target;
    }

    /// <summary>
    /// One call is one frame of input. A press or release is a difference between two frames, so a
    /// tap takes two calls.
    /// </summary>
    private void Pointer(bool held, Vector2 at)
    {
        W.Input.SetPointer(held, at);
        W.Step(Frame);
    }

    [Fact]
    public void Two_taps_on_a_click_receiver_fire_it_once_and_it_vanishes_after_its_bump()
    {
        var signal = _f.Asset<EventObject>("Picked");
        int raised = 0;
        signal.Event += () => raised++;
        // The empty entry in front must be skipped without stopping the signal behind it from
        // being raised.
        var receiver = PressTarget<ClickReceiver>(c => c._eventsToTrigger = [null, signal]);
        // The middle of the 540 x 960 screen, which the camera maps onto the box at the origin.
        var centre = new Vector2(270f, 480f);

        Pointer(true, centre);
        Pointer(false, centre);
        Pointer(true, centre);
        Pointer(false, centre);

        // The second tap comes while the object is still there, in its bump, and must not raise
        // the signal again.
        Assert.Equal(1, raised);
        Run(0.5f);
        // The object is destroyed, not just hidden.
        Assert.False(receiver.GameObject.IsAlive);
    }

    [Fact]
    public void A_hold_ends_on_the_object_where_it_began_wherever_it_is_released()
    {
        var start = _f.Asset<EventObject>("Start");
        var hold = _f.Asset<EventObject>("Hold");
        var end = _f.Asset<EventObject>("End");
        var order = new List<string>();
        start.Event += () => order.Add("start");
        end.Event += () => order.Add("end");
        int held = 0;
        hold.Event += () => held++;
        var receiver = PressTarget<HoldReceiver>(h =>
        {
            h._onItemHoldStart = start;
            h._onItemHold = hold;
            h._onItemHoldEnd = end;
        });

        Pointer(true, new Vector2(270f, 480f));
        Pointer(true, new Vector2(10f, 10f)); // dragged off the object
        Pointer(false, new Vector2(10f, 10f));

        // The pointer left the object before the release, so the end can only come from the
        // receiver remembering that the hold began on it. Each event is raised once.
        Assert.Equal(["start", "end"], order);
        Assert.False(receiver._isHeld);
        // The pointer is down for two frames. Whether the frame of the press already counts as
        // holding is left open, so one or two calls are accepted, but none after the release.
        Assert.InRange(held, 1, 2);
    }
}
