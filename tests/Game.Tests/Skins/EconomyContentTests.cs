using _Project;
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Skins;

/// <summary>The shipped prices against the shipped rewards: the first paid skin comes early, the last one later.</summary>
public sealed class EconomyContentTests
{
    private static readonly string BuildContent = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_first_paid_skin_is_bought_with_two_stars_on_each_of_the_first_three_levels()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(BuildContent);
        world.Log.Capture = true;
        var reward = world.Assets.LoadPrefab("prefabs/Hud.prefab.json")!.GetComponentInChildren<CoinReward>(includeInactive: true)!;
        var skins = world.Assets.Load<SkinCollection>("skins/Skins.asset.json")!;

        var prices = skins.Where(s => !s!._unlockedByDefault).Select(s => s!.Cost).Order().ToList();
        Assert.True(skins.Count >= 6, $"{skins.Count} skins");
        Assert.Single(skins, s => s!._unlockedByDefault);
        Assert.All(skins, s => Assert.True(s!.HasPrice, $"{s.Name} has no price"));

        // The human model of `author report --human` earns two or more stars on each of levels 1 to 3 on average.
        Assert.True(prices[0] <= 3 * 2 * reward.coinsPerStar, $"the first paid skin costs {prices[0]}");
        // Twenty levels at three stars (and their first-perfect bonuses) buy nearly all of it: the rest is replays.
        int everything = 20 * (3 * reward.coinsPerStar + reward.perfectBonus);
        Assert.True(prices.Sum() <= everything * 1.2, $"the garage costs {prices.Sum()}, three stars everywhere pay {everything}");
        Assert.DoesNotContain(world.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
