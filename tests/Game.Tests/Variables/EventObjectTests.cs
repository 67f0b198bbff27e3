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
        haptic.Event += () => heard.Add(haptic._type);

        haptic.Invoke(HapticType.HeavyImpact);
        haptic.Invoke(HapticType.Selection);

        Assert.Equal([HapticType.HeavyImpact, HapticType.Selection], heard);
        Assert.Equal(1, VariableFixture.HandlerCount(_f.Asset<HapticEvent>("Other"), "Event"));
    }
}
