using _Common.Animations;
using Engine.Core;
using Game.Tests.Variables;

namespace Game.Tests.Skins;

/// <summary>The coin flight's timing: when coins leave, arrive and when the run reports its end.</summary>
public sealed class CoinDooberTests
{
    // A power of two, so the clock adds up exactly.
    private const float Frame = 1f / 64f;

    private readonly VariableFixture _f = new();

    private World W => _f.World;

    private (CoinDoober doober, Transform source, Transform target) Make(float interval)
    {
        var go = W.CreateObject("Doober", null, deferLifecycle: true);
        var doober = go.AddComponent<CoinDoober>();
        doober._coinsCollectionInterval = interval;
        doober._coinPrefab = W.CreateObject("Coin template").Transform;
        doober._coinPrefab.GameObject.SetActive(false);
        W.WakeTree(go);
        W.Step(Frame); // the first frame prepares the wait
        var source = W.CreateObject("Source").Transform;
        var target = W.CreateObject("Target").Transform;
        target.Position = new System.Numerics.Vector3(10f, 0f, 0f);
        return (doober, source, target);
    }

    public static TheoryData<int, float, float[], float> Runs => new()
    {
        { 0, 0.25f, [], 0f },
        { 1, 0.25f, [0.5f], 0.25f },
        { 5, 0.25f, [0.5f, 0.75f, 1f, 1.25f, 1.5f], 1.25f }, // the run ends before its last coins arrive
        { 2, 1f, [0.5f, 1.5f], 2f }, // and after them when the interval is longer than a flight
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Coins_leave_one_interval_apart_and_each_arrives_half_a_second_later(int amount, float interval, float[] arrivals, float end)
    {
        var (doober, source, target) = Make(interval);
        var arrived = new List<float>();
        float? completed = null;
        float t0 = W.Time.Time;

        doober.DooberCoins(source, target, amount, () => arrived.Add(W.Time.Time - t0), () => completed = W.Time.Time - t0);

        Assert.Equal(amount > 0 ? 1 : 0, source.ChildCount); // the first coin leaves during the call
        if (amount == 0)
        {
            Assert.Equal(0f, completed);
        }

        for (int i = 0; i < (int)((end + 1f) / Frame); i++)
        {
            W.Step(Frame);
        }

        Assert.Equal(arrivals.Length, arrived.Count);
        for (int i = 0; i < arrivals.Length; i++)
        {
            Assert.InRange(arrived[i], arrivals[i] - 0.001f, arrivals[i] + Frame + 0.001f);
        }

        Assert.NotNull(completed);
        Assert.InRange(completed!.Value, end - 0.001f, end + Frame + 0.001f);
        Assert.Equal(0, source.ChildCount); // every coin went when it arrived
    }

    [Fact]
    public void Coins_fly_to_where_the_target_was_and_null_callbacks_are_skipped()
    {
        var (doober, source, target) = Make(0.1f);
        doober.DooberCoins(source, target, 1, null, null);
        var coin = source.GetChild(0);
        target.Position = new System.Numerics.Vector3(-50f, 0f, 0f); // moved after the coin left

        for (int i = 0; i < 31; i++)
        {
            W.Step(Frame);
        }

        Assert.True(coin.Position.X > 9f, $"the coin is at {coin.Position}");
        for (int i = 0; i < 4; i++)
        {
            W.Step(Frame);
        }

        Assert.Equal(0, source.ChildCount);
        Assert.DoesNotContain(W.Log.Captured, e => e.Level == LogLevel.Error);
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            W.Step(Frame);
        }
    }

    [Fact]
    public void Landed_coins_fly_again_from_the_source_and_overlapping_runs_share_the_kept_coins()
    {
        var (doober, source, target) = Make(0.25f);
        var other = W.CreateObject("Other source").Transform;
        other.Position = new System.Numerics.Vector3(0f, 5f, 0f);
        doober.Prewarm(2, 1, [source, other]);
        Assert.Equal(2, doober.Transform.ChildCount); // kept, hidden, under the doober
        Assert.False(doober.Transform.GetChild(0).GameObject.ActiveSelf);

        int arrived = 0;
        doober.DooberCoins(source, target, 3, () => arrived++, null);
        doober.DooberCoins(other, target, 3, () => arrived++, null);
        Run(2f);

        Assert.Equal(6, arrived);
        Assert.Equal(0, source.ChildCount);
        Assert.Equal(0, other.ChildCount);
        // Each run had three coins in the air at once (the third leaves in the frame the first lands, which goes back
        // only at that frame's end): the two kept ones and four more, kept from then on.
        int kept = doober.Transform.ChildCount;
        Assert.Equal(6, kept);

        // A later run makes no new coin, and every reused coin leaves from the source, not from where it landed.
        doober.DooberCoins(source, target, 3, () => arrived++, null);
        Assert.Equal(System.Numerics.Vector3.Zero, source.GetChild(0).Position);
        Run(2f);
        Assert.Equal(9, arrived);
        Assert.Equal(kept, doober.Transform.ChildCount);
        Assert.DoesNotContain(W.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_landed_coin_shows_in_its_landing_frame_and_is_back_under_the_doober_after_it()
    {
        var (doober, source, target) = Make(1f);
        doober.Prewarm(1, 1, [source]);
        Transform? coin = null;
        int childrenAtArrival = -1;
        bool shownAtArrival = false;
        doober.DooberCoins(source, target, 1, () =>
        {
            childrenAtArrival = source.ChildCount;
            shownAtArrival = coin!.GameObject.ActiveInHierarchy;
        }, null);
        coin = source.GetChild(0);

        Run(0.75f);
        Assert.Equal(1, childrenAtArrival);
        Assert.True(shownAtArrival);
        Assert.Equal(target.Position, coin.Position);
        Assert.Equal(doober.Transform, coin.Parent);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_coin_lost_with_its_source_mid_flight_is_replaced_and_later_runs_still_pay()
    {
        var (doober, source, target) = Make(0.1f);
        doober.Prewarm(1, 1, [source]);
        int arrived = 0;
        doober.DooberCoins(source, target, 1, () => arrived++, null);
        Run(0.25f);
        W.Destroy(source.GameObject); // the coin goes with it; its arrival is never owed
        Run(1f);
        Assert.Equal(0, arrived);

        var second = W.CreateObject("Second source").Transform;
        doober.DooberCoins(second, target, 2, () => arrived++, null);
        Run(1f);
        Assert.Equal(2, arrived);
        Assert.Equal(0, second.ChildCount);
        Assert.DoesNotContain(W.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
