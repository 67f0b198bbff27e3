/*
 * Checks the components that tie a reference to a game object: when they call their change hook,
 * when they let go of the variable, and how the label ones fit a value into a template. Make
 * creates the object asleep, applies the settings and then wakes it; MakeLabel puts a canvas and a
 * label in place before calling Make. IntRecorder keeps the hook's calls as old and new pairs, and
 * a call caused by enabling shows up as a pair of equal values.
 */
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class ReferenceBehaviourTests
{
    private const float Frame = 1f / 60f;

    private readonly VariableFixture _f = new();

    /// <summary>Writes every call of the change hook.</summary>
    private sealed class IntRecorder : ReferenceBehaviour<int, IntVariable, IntReference>
    {
        public List<(int, int)> Calls { get; } = new();

        protected override void OnValueChanged(int oldValue, int newValue) => Calls.Add((oldValue, newValue));
    }

    /// <summary>
    /// The order matters: the lifecycle is deferred so that the settings are in place before the
    /// component is enabled. Woken earlier, it would be enabled without its reference.
    /// </summary>
    private (GameObject Go, T Behaviour) Make<T>(Action<T> settings)
        where T : Component, new()
    {
        var go = _f.World.CreateObject("Bound", null, deferLifecycle: true);
        var behaviour = go.AddComponent<T>();
        settings(behaviour);
        _f.World.WakeTree(go);
        return (go, behaviour);
    }

    [Fact]
    public void Enabling_reports_the_current_value_once_and_later_changes_each_once()
    {
        var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = 4);
        var (_, recorder) = Make<IntRecorder>(r => r._reference = new IntReference(coins));

        coins.Value = 6;
        coins.Value = 6;

        // Waking reports (4, 4), the first write gives (4, 6), and the second write of 6 is no
        // change and adds nothing.
        Assert.Equal([(4, 4), (4, 6)], recorder.Calls);
    }

    [Fact]
    public void Without_update_on_enable_nothing_is_called_until_the_value_changes()
    {
        var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = 4);
        var (_, recorder) = Make<IntRecorder>(r =>
        {
            r._reference = new IntReference(coins);
            // The flag only silences the report on enabling; the component still subscribes, as
            // the later (4, 5) shows.
            r._updateOnEnable = false;
        });
        Assert.Empty(recorder.Calls);

        coins.Value = 5;

        Assert.Equal([(4, 5)], recorder.Calls);
    }

    [Fact]
    public void A_disabled_behaviour_hears_nothing_and_re_enabling_never_doubles_the_calls()
    {
        var coins = _f.Asset<IntVariable>("Coins");
        var (_, recorder) = Make<IntRecorder>(r => r._reference = new IntReference(coins));
        // The balance moves only while the recorder is off, from 0 to 30 in three rounds. A
        // subscription left behind by any round would show up below as a repeated call or a higher
        // handler count.
        for (int i = 0; i < 3; i++)
        {
            recorder.Enabled = false;
            coins.Value += 10;
            recorder.Enabled = true;
        }

        // Drops the reports made by waking and by each re-enabling, so only the next real change
        // is left to compare.
        recorder.Calls.Clear();
        coins.Value = 99;

        Assert.Equal([(30, 99)], recorder.Calls);
        Assert.Equal(1, VariableFixture.HandlerCount(coins, "EventValueChanged"));
    }

    [Fact]
    public void Behaviours_of_levels_long_gone_leave_no_listener_on_a_shared_variable()
    {
        // Each level's HUD shows the balance and is destroyed with its level; the balance outlives them all.
        var coins = _f.Asset<IntVariable>("Coins");
        for (int level = 0; level < 6; level++)
        {
            var (go, _) = Make<IntRecorder>(r => r._reference = new IntReference(coins));
            coins.Value += 10;
            _f.World.Destroy(go);
            _f.World.Step(Frame);
        }

        // Counted while nothing is bound, so a single handler left by any of the six destroyed
        // objects fails here. Six rounds of 10 leave the balance at 60, which is why the next
        // behaviour starts with (60, 60).
        Assert.Equal(0, VariableFixture.HandlerCount(coins, "EventValueChanged"));

        var (_, shown) = Make<IntRecorder>(r => r._reference = new IntReference(coins));
        coins.Value = 99;

        Assert.Equal([(60, 60), (60, 99)], shown.Calls);
        Assert.Equal(1, VariableFixture.HandlerCount(coins, "EventValueChanged"));
    }

    [Fact]
    public void Changes_while_the_object_is_inactive_are_dropped_and_caught_up_on_enable()
    {
        var coins = _f.Asset<IntVariable>("Coins");
        var parent = _f.World.CreateObject("Panel");
        var (go, recorder) = Make<IntRecorder>(r => r._reference = new IntReference(coins));
        go.Transform.SetParent(parent.Transform, false);
        recorder.Calls.Clear();

        // The parent is switched off, not the behaviour, so this covers inactivity that comes from
        // higher up the tree. The catch-up call is (1, 1) and not (0, 1): the missed change itself
        // is not replayed.
        parent.SetActive(false);
        coins.Value = 1;
        parent.SetActive(true);

        Assert.Equal([(1, 1)], recorder.Calls);
    }

    [Fact]
    public void A_change_still_on_its_way_when_the_object_goes_inactive_is_dropped()
    {
        var parent = _f.World.CreateObject("Panel");
        var reference = new IntReference(1);

        // An earlier listener of the same raise hides the panel; the raise goes on over its snapshot.
        reference.EventValueChanged += (_, _) => parent.SetActive(false);
        // The behaviour must be woken after the hiding listener was added. The other way round its
        // hook would run while the panel is still active, and (1, 2) would be recorded.
        var (go, recorder) = Make<IntRecorder>(r => r._reference = reference);
        go.Transform.SetParent(parent.Transform, false);
        recorder.Calls.Clear();

        reference.Value = 2;

        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void Writing_the_behaviours_value_writes_the_variable()
    {
        var coins = _f.Asset<IntVariable>("Coins");
        var (_, recorder) = Make<IntRecorder>(r => r._reference = new IntReference(coins));

        recorder.Value = 12;

        Assert.Equal(12, coins.Value);
        // Looks at the last call only, because waking has already recorded (0, 0).
        Assert.Equal((0, 12), recorder.Calls[^1]);
    }

    /// <summary>
    /// A null, empty or blank template shows the bare number. The doubled backslash puts a
    /// backslash and an n in the template, which the label must turn into a real line break, and
    /// each {value} is replaced, so 2 gives "2/2".
    /// </summary>
    public static TheoryData<string?, int, string> IntLabelCases => new()
    {
        { "Level {value}", 3, "Level 3" },
        { "   ", 3, "3" },
        { null, -12, "-12" },
        { "", 0, "0" },
        { "first\\nsecond {value}", 7, "first\nsecond 7" },
        { "{value}/{value}", 2, "2/2" },
    };

    [Theory]
    [MemberData(nameof(IntLabelCases))]
    public void An_int_label_shows_the_value_in_its_template(string? template, int value, string expected)
    {
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = value);
        var (label, _) = MakeLabel<IntTextReferenceBehaviour>((t, l) =>
        {
            t._textComponent = l;
            t._reference = new IntReference(level);
            t._text = template;
        });

        Assert.Equal(expected, label.Text);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(" ", "")]
    [InlineData("Hi {value}!", "Hi !")]
    public void An_absent_text_value_shows_as_empty(string? template, string expected)
    {
        var (label, _) = MakeLabel<StringTextReferenceBehaviour>((t, l) =>
        {
            t._textComponent = l;
            // The cast picks the constructor that takes a text, giving a constant reference whose
            // value is null. That null fills the placeholder with nothing, so "Hi {value}!"
            // becomes "Hi !".
            t._reference = new StringReference((string?)null);
            t._text = template;
        });

        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_float_label_follows_its_variable()
    {
        var time = _f.Asset<FloatVariable>("Time", v => v._defaultValue = 0.5f);
        var (label, _) = MakeLabel<FloatTextReferenceBehaviour>((t, l) =>
        {
            t._textComponent = l;
            t._reference = new FloatReference(time);
        });
        Assert.Equal("0.5", label.Text);

        time.Value = 12.25f;

        Assert.Equal("12.25", label.Text);
    }

    [Fact]
    public void Setting_the_same_template_does_not_rewrite_the_label()
    {
        var (label, text) = MakeLabel<IntTextReferenceBehaviour>((t, l) =>
        {
            t._textComponent = l;
            t._reference = new IntReference(3);
            t._text = "x{value}";
        });
        // Plants a marker: if setting an equal template rewrote the label, the marker would give
        // way to "x3".
        label.Text = "changed elsewhere";

        // Makes an equal string that is a different object, so the test fails if templates are
        // compared by identity instead of content.
        text.Text = new string("x{value}".ToCharArray());
        Assert.Equal("changed elsewhere", label.Text);

        text.Text = "y{value}";
        Assert.Equal("y3", label.Text);
    }

    [Fact]
    public void A_label_behaviour_without_a_label_reports_it_once()
    {
        var coins = _f.Asset<IntVariable>("Coins");
        Make<IntTextReferenceBehaviour>(t => t._reference = new IntReference(coins));
        coins.Value = 1;
        coins.Value = 2;

        // Enabling and the two changes each reach the behaviour without a label, yet one error is
        // allowed in total, and it must name the missing field.
        Assert.Single(_f.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("_textComponent", StringComparison.Ordinal));
    }

    /// <summary>
    /// The label exists before the behaviour does, so the settings can hand it over before waking.
    /// The behaviour sits on an object of its own, not on the label's.
    /// </summary>
    private (TextLabel Label, T Behaviour) MakeLabel<T>(Action<T, TextLabel> settings)
        where T : Component, new()
    {
        var canvas = _f.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = _f.World.CreateObject("Label", canvas.Transform).AddComponent<TextLabel>();
        var (_, behaviour) = Make<T>(b => settings(b, label));
        return (label, behaviour);
    }
}
