/*
 * Checks how event assets call their listeners: in joining order, from the set present when the
 * raise began, and with removal taking the latest matching entry. A new asset already holds one
 * empty handler, so HandlerCount is one more than the listeners that have joined. The last test
 * sends the signal through an EventSubscriber component, whose joining and leaving follow its
 * object and its Enabled flag.
 */
using _Common.Feedbacks.Haptics;

namespace Game.Tests.Variables;

public class EventObjectTests
{
    private readonly VariableFixture _f = new();

    [Fact]
    public void An_event_asset_starts_with_one_empty_handler_and_raises_in_order()
    {
        var won = _f.Asset<EventObject>("LevelWon");
        Assert.Equal(1, VariableFixture.HandlerCount(won, "Event"));
        won.Invoke();

        var calls = new List<string>();
        won.Event += () => calls.Add("a");
        won.Event += () => calls.Add("b");
        won.Invoke();

        Assert.Equal(["a", "b"], calls);
        Assert.Equal(3, VariableFixture.HandlerCount(won, "Event"));
    }

    [Fact]
    public void A_haptic_request_stores_the_pattern_before_its_listeners_run()
    {
        var haptic = _f.Asset<HapticEvent>("Haptic");
        var heard = new List<HapticType>();
        // Reads _type at the moment of the call, so a pattern stored after the raise would show up
        // as the previous one.
        haptic.Event += () => heard.Add(haptic._type);

        haptic.Invoke(HapticType.HeavyImpact);
        haptic.Invoke(HapticType.Selection);

        Assert.Equal([HapticType.HeavyImpact, HapticType.Selection], heard);
        Assert.Equal(1, VariableFixture.HandlerCount(_f.Asset<HapticEvent>("Other"), "Event"));
    }

    [Fact]
    public void A_raise_hears_the_listeners_there_were_when_it_began()
    {
        var signal = _f.Asset<EventObject>("Signal");
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        Action b = () => heard.Add("b");
        // Declared first, because the lambda has to name itself in order to leave.
        Action a = null!;
        a = () =>
        {
            heard.Add("a");
            signal.Event -= a; // leaves, but this raise still reaches b
            signal.Event -= b;
            signal.Event += late; // joins for the next raise only
        };
        signal.Event += a;
        signal.Event += b;

        signal.Invoke();
        Assert.Equal(["a", "b"], heard);

        heard.Clear();
        signal.Invoke();
        Assert.Equal(["late"], heard);
        // The empty handler and late; a and b are gone.
        Assert.Equal(2, signal.HandlerCount);
    }

    [Fact]
    public void Leaving_takes_out_the_latest_joining_and_keeps_the_order_of_the_rest()
    {
        var signal = _f.Asset<EventObject>("Signal");
        var heard = new List<int>();
        Action one = () => heard.Add(1);
        Action two = () => heard.Add(2);
        // Past the room made at first, so the listeners are moved once on the way.
        for (int i = 0; i < 10; i++)
        {
            signal.Event += i % 2 == 0 ? one : two;
        }

        // The ten joinings end in 1, 2. The extra 1 is the latest, so removing one takes that, and
        // removing two takes the final 2. Nine listeners and the empty handler remain.
        signal.Event += one;
        signal.Event -= one;
        signal.Event -= two;
        signal.Event -= (Action)(() => heard.Add(3)); // never joined: nothing leaves
        signal.Invoke();

        Assert.Equal([1, 2, 1, 2, 1, 2, 1, 2, 1], heard);
        Assert.Equal(10, signal.HandlerCount);
    }

    [Fact]
    public void A_subscriber_switched_off_and_on_hears_each_signal_once()
    {
        var signal = _f.Asset<EventObject>("Signal");
        var go = _f.World.CreateObject("Listener");
        var subscriber = go.AddComponent<EventSubscriber>();
        subscriber._eventObject = signal;
        int triggered = 0;
        subscriber._onTrigger = new Engine.Core.Events.BindableEvent();
        subscriber._onTrigger.AddListener(() => triggered++);
        // Switches off and on by both routes; a missed leaving would make the signal count twice.
        go.SetActive(false);
        go.SetActive(true);
        subscriber.Enabled = false;
        subscriber.Enabled = true;

        signal.Invoke();
        Assert.Equal(1, triggered);

        go.SetActive(false);
        signal.Invoke();
        Assert.Equal(1, triggered);
        Assert.Equal(1, signal.HandlerCount);
    }
}
