using _Project;
using Ferrowin.VariableObjects;
using Game.Tests.Variables;

namespace Game.Tests.Skins;

/// <summary>What a level's end is worth, by the stars earned and the level's best before it.</summary>
public sealed class CoinRewardTests
{
    private readonly VariableFixture _f = new();

    [Theory]
    [InlineData(0, 3, 55)] // three new stars and the first perfect finish
    [InlineData(0, 2, 20)]
    [InlineData(1, 2, 10)] // only the star beyond the best pays
    [InlineData(2, 3, 35)] // and the first three stars add the burst
    [InlineData(2, 2, 3)] // finishing again
    [InlineData(3, 3, 3)] // a perfect finish again is a finish
    [InlineData(3, 1, 3)]
    [InlineData(0, 0, 0)] // a failed level pays nothing
    [InlineData(2, 0, 0)]
    public void The_award_is_owed_the_moment_the_level_ends(int bestBefore, int earned, int owed)
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var pending = _f.Asset<ObscuredPrefsIntVariable>("CoinsPending");
        var reward = _f.World.CreateObject("Reward").AddComponent<CoinReward>();
        reward.coins = coins;
        reward.pendingCoins = pending;
        reward.bestBefore = bestBefore;

        reward.award(earned);

        Assert.Equal(owed, pending.Value);
        Assert.Equal(0, coins.Value);
    }

    [Fact]
    public void The_ledger_pays_one_coin_per_arrival_never_more_than_owed_and_the_rest_at_once()
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var pending = _f.Asset<ObscuredPrefsIntVariable>("CoinsPending");
        coins.Value = 7;
        CoinLedger.owe(pending, 3);

        Assert.True(CoinLedger.payOne(coins, pending));
        Assert.Equal(2, CoinLedger.settle(coins, pending));
        Assert.False(CoinLedger.payOne(coins, pending)); // a late arrival after the settling

        Assert.Equal(10, coins.Value);
        Assert.Equal(0, pending.Value);
    }

    [Fact]
    public void Only_the_last_coin_of_a_flight_asks_for_a_write_the_others_wait_for_it()
    {
        var coins = _f.Asset<ObscuredPrefsIntVariable>("Coins");
        var pending = _f.Asset<ObscuredPrefsIntVariable>("CoinsPending");
        var store = _f.World.ObscuredPrefs;
        CoinLedger.owe(pending, 3);
        Assert.True(store.IsDirty); // owed coins are written at once
        store.Flush();

        var seen = new List<(int Coins, int Pending, bool Dirty, bool Waiting)>();
        while (CoinLedger.payOne(coins, pending))
        {
            seen.Add((coins.Value, pending.Value, store.IsDirty, store.HasWaitingChanges));
        }

        Assert.Equal([(1, 2, false, true), (2, 1, false, true), (3, 0, true, true)], seen);
    }
}
