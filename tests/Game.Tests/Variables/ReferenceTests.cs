/*
 * Covers how a reference, which holds either a constant or a variable, passes changes on to its
 * listeners. With a variable, it registers one relay there when its first listener arrives and
 * takes it off when the last one leaves; in between, the variable's own changes drive what the
 * listeners hear. The tests compare the raised values and also count the handlers on the variable,
 * because a relay left behind need not show in the values.
 */
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class ReferenceTests
{
    private readonly VariableFixture _f = new();

    [Fact]
    public void A_constant_raises_once_per_change_made_through_the_reference()
    {
        var r = new IntReference(3);
        var raised = new List<(int, int)>();
        r.EventValueChanged += (o, n) => raised.Add((o, n));

        r.Value = 5;
        r.Value = 5;

        Assert.Equal([(3, 5)], raised);
        Assert.False(r.UsesVariable);
    }

    [Fact]
    public void A_listener_hears_the_variable_change_once_whichever_way_it_was_set()
    {
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 3);
        var r = new IntReference(level);
        var raised = new List<(int, int)>();
        r.EventValueChanged += (o, n) => raised.Add((o, n));

        level.Value = 5;
        // This write goes to the variable and comes back through the relay. If the reference also
        // raised the event itself, (5, 7) would be listed twice.
        r.Value = 7;
        r.Value = 7;

        Assert.Equal([(3, 5), (5, 7)], raised);
        Assert.Equal(7, level.Value);
    }

    [Fact]
    public void Without_listeners_the_reference_never_touches_its_variable()
    {
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 3);
        var r = new IntReference(level);
        Assert.Equal(3, r.Value);

        level.Value = 5;

        Assert.Equal(0, VariableFixture.HandlerCount(level, "EventValueChanged"));
        // The field is only a cache, refreshed by reading Value. It must be checked before the
        // next read: it still holds 3 while the variable is at 5, and the read brings it to 5.
        Assert.Equal(3, r._value);
        Assert.Equal(5, r.Value);
        Assert.Equal(5, r._value);
    }

    [Fact]
    public void The_relay_is_registered_once_however_often_listeners_come_and_go()
    {
        var level = _f.Asset<IntVariable>("Level");
        var r = new IntReference(level);
        var raised = new List<int>();
        Action<int, int> listener = (_, n) => raised.Add(n);

        // Each round adds and removes the only listener, so the relay joins and leaves three
        // times. One left over would make the later values appear more than once.
        for (int i = 0; i < 3; i++)
        {
            r.EventValueChanged += listener;
            r.EventValueChanged -= listener;
        }

        r.EventValueChanged += listener;
        level.Value = 1;
        r.EventValueChanged -= listener;
        // Set while nobody listens, so 2 is missing from the expected list.
        level.Value = 2;
        r.EventValueChanged += listener;
        level.Value = 3;

        Assert.Equal([1, 3], raised);
        Assert.Equal(1, VariableFixture.HandlerCount(level, "EventValueChanged"));
    }

    [Fact]
    public void A_reference_leaves_its_variable_with_its_last_listener_and_joins_it_again_with_the_next()
    {
        var level = _f.Asset<IntVariable>("Level");
        var r = new IntReference(level);
        var raised = new List<int>();
        Action<int, int> first = (_, n) => raised.Add(n);
        // The second listener records the negated value, so the list shows who heard what: 1 and
        // -1 from both, -2 from the second alone, nothing for 3, and 4 from the first.
        Action<int, int> second = (_, n) => raised.Add(-n);

        r.EventValueChanged += first;
        r.EventValueChanged += second;
        level.Value = 1;
        r.EventValueChanged -= first;
        // Taken at this moment because the count changes again before the checks at the end.
        int whileOneListens = VariableFixture.HandlerCount(level, "EventValueChanged");
        level.Value = 2;
        r.EventValueChanged -= second;
        int afterTheLast = VariableFixture.HandlerCount(level, "EventValueChanged");
        level.Value = 3;
        r.EventValueChanged += first;
        level.Value = 4;

        Assert.Equal([1, -1, -2, 4], raised);
        Assert.Equal(1, whileOneListens);
        Assert.Equal(0, afterTheLast);
        Assert.Equal(1, VariableFixture.HandlerCount(level, "EventValueChanged"));
    }

    [Fact]
    public void A_reference_pointed_at_another_variable_leaves_the_one_it_joined()
    {
        var old = _f.Asset<IntVariable>("Old");
        var r = new IntReference(old);
        Action<int, int> listener = (_, _) => { };
        r.EventValueChanged += listener;

        // The relay still sits on the old variable when the field is swapped. Removing the
        // listener must therefore clean up the variable that was joined, not the one the field now
        // names.
        r._variable = _f.Asset<IntVariable>("New");
        r.EventValueChanged -= listener;

        Assert.Equal(0, VariableFixture.HandlerCount(old, "EventValueChanged"));
    }

    [Fact]
    public void Separate_references_to_one_variable_each_hear_each_change_once()
    {
        var level = _f.Asset<IntVariable>("Level");
        var a = new IntReference(level);
        var b = new IntReference(level);
        // Separate counters show that each reference has a relay of its own; a shared total of 4
        // could hide one hearing too much and the other too little.
        int heardA = 0, heardB = 0;
        a.EventValueChanged += (_, _) => heardA++;
        b.EventValueChanged += (_, _) => heardB++;

        level.Value = 1;
        level.Value = 2;

        Assert.Equal(2, heardA);
        Assert.Equal(2, heardB);
    }

    [Fact]
    public void The_relay_passes_the_variables_own_pair()
    {
        var level = _f.Asset<IntVariable>("Level");
        var r = new IntReference(level);
        var raised = new List<(int, int)>();
        r.EventValueChanged += (o, n) => raised.Add((o, n));
        level.Value = 4;

        level.Value = 9;

        // The cache was never read after 0, yet the pair is the variable's.
        Assert.Equal([(0, 4), (4, 9)], raised);
    }

    [Fact]
    public void GetValueAsObject_of_an_int_reference_is_an_int()
    {
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 7);

        Assert.Equal(UntypedValue.FromInt(7), new IntReference(level).GetValueAsObject());
        // With neither a variable nor a text set, the result is the untyped form of a null string,
        // not an exception.
        Assert.Equal(UntypedValue.FromString(null), new StringReference().GetValueAsObject());
    }
}
