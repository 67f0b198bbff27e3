/*
 * Pins down how Variable assets announce changes: which writes count as a change, in which order
 * the typed and untyped events come, and what handlers may do during a raise. Tests make assets
 * through VariableFixture, which applies stored fields and then enables the asset, and most attach
 * Record to collect both events as text. Record has to be attached after any setup write whose
 * events should not be seen. The later tests cover enabling, resetting to the default and reading
 * the value as an UntypedValue.
 */
using Engine.Rendering;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class VariableTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no test sees another's world
    /// or assets.
    /// </summary>
    private readonly VariableFixture _f = new();

    /// <summary>Writes every event of a variable, typed and untyped, into one list in the order they came.</summary>
    private static List<string> Record<T>(Variable<T> variable)
    {
        // The two prefixes tell the events apart, and so does the formatting: the typed event
        // prints the plain value, with null as nothing, while the untyped one prints an
        // UntypedValue, with "none" for null and lower-case "true" and "false".
        var seen = new List<string>();
        variable.EventValueChanged += (o, n) => seen.Add($"typed {o}->{n}");
        variable.EventValueAsObjectChanged += (o, n) => seen.Add($"untyped {o}->{n}");
        return seen;
    }

    [Fact]
    public void Setting_a_different_value_raises_the_typed_then_the_untyped_event()
    {
        var level = _f.Asset<IntVariable>("Level");
        var seen = Record(level);

        level.Value = 3;

        Assert.Equal(["typed 0->3", "untyped 0->3"], seen);
        Assert.Equal(3, level.Value);
    }

    [Fact]
    public void Setting_the_same_value_raises_nothing()
    {
        // The defaults are stored before the asset is enabled, and enabling copies them into the
        // value, so the writes below repeat what is already there.
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 4);
        var speed = _f.Asset<FloatVariable>("Speed", v => v._defaultValue = float.NaN);
        var name = _f.Asset<StringVariable>("Name", v => v._defaultValue = "Ann");
        var seen = Record(level);
        var seenSpeed = Record(speed);
        var seenName = Record(name);

        level.Value = 4;
        speed.Value = float.NaN;
        // Builds a separate string object with the same characters, so the test fails if strings
        // are compared by reference.
        name.Value = new string("Ann".ToCharArray());

        Assert.Empty(seen);
        Assert.Empty(seenSpeed);
        Assert.Empty(seenName);
    }

    [Fact]
    public void Colours_and_vectors_compare_exactly_with_NaN_equal_to_NaN()
    {
        // A colour a hair apart is a change (the approximate colour rule is for comparing colours elsewhere).
        var trail = _f.Asset<ColorVariable>("Trail", v => v._defaultValue = new Engine.Core.Color(0.2f, 0.4f, 0.6f));
        var seen = Record(trail);
        trail.Value = new Engine.Core.Color(0.2f, 0.40001f, 0.6f);
        Assert.Equal(2, seen.Count); // the typed and the untyped event

        // A NaN colour set twice is one change, not two.
        trail.Value = new Engine.Core.Color(float.NaN, 0.4f, 0.6f);
        // The count moves from 2 to 4 for both NaN writes together. With the == operator NaN
        // differs from itself, and the second write would raise again.
        trail.Value = new Engine.Core.Color(float.NaN, 0.4f, 0.6f);
        Assert.Equal(4, seen.Count);

        var point = _f.Asset<Vector3Variable>("Point");
        int raised = 0;
        point.EventValueChanged += (_, _) => raised++;
        point.Value = new System.Numerics.Vector3(float.NaN, 1f, 2f);
        point.Value = new System.Numerics.Vector3(float.NaN, 1f, 2f);
        point.Value = new System.Numerics.Vector3(float.NaN, 1.00001f, 2f);
        // The first write raises, the repeated NaN vector does not, and the step from 1 to 1.00001
        // in y does: two raises.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_reference_variable_raises_nothing_for_the_same_object_and_both_events_when_cleared()
    {
        var go = _f.World.CreateObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        var main = _f.Asset<CameraVariable>("MainCamera");
        // Set before Record is attached, so this first change stays out of the list.
        main.Value = camera;
        var seen = Record(main);

        main.Value = camera;
        Assert.Empty(seen);

        main.Value = null;
        Assert.Equal([$"typed {camera}->", "untyped " + camera + "->none"], seen);
    }

    [Fact]
    public void A_handler_that_sets_a_third_value_finishes_its_own_events_before_the_outer_untyped_event()
    {
        var v = _f.Asset<IntVariable>("V");
        var seen = Record(v);
        // Added after Record's handler, so each typed line is logged before the nested write
        // happens. The check for 1 ends the recursion, as the nested raise arrives with 2.
        v.EventValueChanged += (_, n) =>
        {
            if (n == 1)
            {
                v.Value = 2;
            }
        };

        v.Value = 1;

        // The nested write runs both of its events inside the outer typed raise. The outer untyped
        // event then comes last, with its own old value 0 but the current new value 2, so a
        // listener never ends on the stale 1.
        Assert.Equal(
            ["typed 0->1", "typed 1->2", "untyped 1->2", "untyped 0->2"],
            seen);
    }

    [Fact]
    public void Handlers_run_in_the_order_added_and_changes_during_a_raise_apply_from_the_next_raise()
    {
        var v = _f.Asset<IntVariable>("V");
        var calls = new List<string>();
        Action<int, int> late = (_, _) => calls.Add("late");
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // unsubscribe itself.
        Action<int, int>? selfRemoving = null;
        selfRemoving = (_, _) =>
        {
            calls.Add("once");
            v.EventValueChanged -= selfRemoving;
        };
        v.EventValueChanged += (_, _) => calls.Add("first");
        v.EventValueChanged += selfRemoving;
        v.EventValueChanged += (_, n) =>
        {
            calls.Add("adder");
            if (n == 1)
            {
                v.EventValueChanged += late;
            }
        };

        v.Value = 1;
        // The raise works on the handlers present when it began: "late" is not called yet, and
        // removing "once" midway does not make the raise skip "adder".
        Assert.Equal(["first", "once", "adder"], calls);

        calls.Clear();
        v.Value = 2;
        Assert.Equal(["first", "adder", "late"], calls);
    }

    [Fact]
    public void Unsubscribing_removes_the_most_recent_identical_handler_and_ignores_absent_ones()
    {
        var v = _f.Asset<IntVariable>("V");
        var calls = new List<string>();
        Action<int, int> a = (_, _) => calls.Add("a");
        Action<int, int> b = (_, _) => calls.Add("b");
        v.EventValueChanged += a;
        v.EventValueChanged += b;
        v.EventValueChanged += a;

        // The list is a, b, a. Taking out the last a leaves a, b; taking out the first would leave
        // b, a and fail the order check below.
        v.EventValueChanged -= a;
        // A new lambda equals no handler in the list, so this removal has to pass without an
        // exception or an effect.
        v.EventValueChanged -= (_, _) => calls.Add("never added");
        v.Value = 1;

        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>
    /// Row one resets true to false, a change. Row two resets to the value already stored, so it
    /// stays silent. Row three keeps the stored true although the default is false, because
    /// resetting is off.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, int> EnableCases => new()
    {
        // reset, default, stored, value after enabling, events raised
        { true, false, true, false, 1 },
        { true, true, true, true, 0 },
        { false, false, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(EnableCases))]
    public void Enabling_resets_to_the_default_only_when_asked_and_raises_only_on_a_change(
        bool reset, bool defaultValue, bool stored, bool expected, int events)
    {
        // Built by hand, not with the fixture's Asset, which enables before it returns: Record
        // would be attached too late to hear the reset.
        var flag = new BoolVariable { Name = "DidRestart", _resetToDefaultValue = reset, _defaultValue = defaultValue, _value = stored };
        var seen = Record(flag);

        _f.World.EnableAsset(flag);

        Assert.Equal(expected, flag.Value);
        // Each change reaches the list twice, once typed and once untyped.
        Assert.Equal(events * 2, seen.Count);
        if (events == 1)
        {
            Assert.Equal(["typed True->False", "untyped true->false"], seen);
        }
    }

    [Fact]
    public void ResetToDefaultValue_goes_through_the_setter_and_respects_the_flag()
    {
        var coins = _f.Asset<IntVariable>("Coins", v => v._defaultValue = 5);
        coins.Value = 9;
        var seen = Record(coins);

        coins.ResetToDefaultValue();
        Assert.Equal(["typed 9->5", "untyped 9->5"], seen);

        // The flag is read at the time of the call, so switching it off on a live asset turns the
        // next reset into a no-op and the 9 stays.
        coins._resetToDefaultValue = false;
        coins.Value = 9;
        coins.ResetToDefaultValue();
        Assert.Equal(9, coins.Value);
    }

    [Fact]
    public void GetValueAsObject_carries_the_kind_of_the_variable()
    {
        var v = _f.Asset<IntVariable>("V");
        v.Value = 7;

        Assert.Equal(UntypedValue.FromInt(7), v.GetValueAsObject());
        // The same number as a float must not match: the kind has to survive the trip, not just
        // the 7.
        Assert.NotEqual(UntypedValue.FromFloat(7f), v.GetValueAsObject());
    }
}
