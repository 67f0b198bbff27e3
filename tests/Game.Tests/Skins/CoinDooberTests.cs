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
}
