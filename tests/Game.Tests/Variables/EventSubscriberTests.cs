/*
 * Checks when an EventSubscriber passes a signal on: while enabled, and, if it is told to use its
 * condition, while that condition is true. MakeSubscriber builds a component whose trigger writes
 * to a list, and the tests invoke the event asset and compare that list.
 */
using Engine.Core.Events;
using Ferrowin.VariableObjects;
using static Ferrowin.VariableObjects.BoolReferenceBase;

namespace Game.Tests.Variables;

public class EventSubscriberTests
{
    private readonly VariableFixture _f = new();

    private (EventSubscriber Subscriber, List<string> Calls) MakeSubscriber(EventObject? signal, bool useCondition, BoolReference condition)
    {
        var calls = new List<string>();
        // Waking is held back until WakeTree, so the component first runs with its event,
        // condition and trigger already set.
        var go = _f.World.CreateObject("Listener", null, deferLifecycle: true);
        var subscriber = go.AddComponent<EventSubscriber>();
        subscriber._eventObject = signal;
        subscriber._useCondition = useCondition;
        subscriber._condition = condition;
        subscriber._onTrigger = new BindableEvent();
        subscriber._onTrigger.AddListener(() => calls.Add("triggered"));
        _f.World.WakeTree(go);
        return (subscriber, calls);
    }

    [Fact]
    public void The_signal_passes_while_enabled()
    {
        var won = _f.Asset<EventObject>("LevelWon");
        var (subscriber, calls) = MakeSubscriber(won, useCondition: false, new BoolReference());

        won.Invoke();
        subscriber.Enabled = false;
        won.Invoke();
        subscriber.Enabled = true;
        won.Invoke();

        Assert.Equal(["triggered", "triggered"], calls);
        // One is the empty handler a new asset starts with, the other the subscriber; switching
        // back on did not add it twice.
        Assert.Equal(2, VariableFixture.HandlerCount(won, "Event"));
    }

    [Fact]
    public void A_false_condition_blocks_the_signal_and_does_not_remember_it()
    {
        var won = _f.Asset<EventObject>("LevelWon");
        var level = _f.Asset<IntVariable>("Level", v => v._defaultValue = 1);
        var gate = Conditions.Compare<BoolReference>(level, Comparator.IsGreaterEquals, 3);
        var (_, calls) = MakeSubscriber(won, useCondition: true, gate);

        won.Invoke();
        // 1 >= 3 was false, so the first signal was dropped. Making the condition true afterwards
        // must not replay it.
        level.Value = 3;
        Assert.Empty(calls);

        won.Invoke();
        Assert.Equal(["triggered"], calls);
    }

    [Fact]
    public void The_condition_counts_only_when_asked_for()
    {
        var won = _f.Asset<EventObject>("LevelWon");
        var (_, calls) = MakeSubscriber(won, useCondition: false, new BoolReference(false));

        won.Invoke();

        Assert.Equal(["triggered"], calls);
    }

    [Fact]
    public void Without_an_event_asset_it_listens_to_nothing()
    {
        var (subscriber, calls) = MakeSubscriber(null, useCondition: false, new BoolReference());

        // With no event to leave or join, switching must neither throw nor log.
        subscriber.Enabled = false;
        subscriber.Enabled = true;

        Assert.Empty(calls);
        Assert.Empty(_f.World.Log.Captured);
    }
}
