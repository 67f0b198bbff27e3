using Tarvell.PellumSDK;

namespace Game.Tests.Publisher;

/// <summary>
/// The publisher's statics belong to the game run of the current flow: a game started in a test's constructor is
/// the one its test sees, and a game started elsewhere (another test, in parallel) does not replace it.
/// </summary>
public sealed class PublisherRunTests
{
    private readonly PublisherGame _game = new();

    [Fact]
    public void A_game_started_in_the_constructor_is_the_one_the_test_sees()
    {
        Assert.True(TarvellSDK.IsReady);
        Assert.Same(_game.World, TarvellSDK.Instance.World);
    }

    [Fact]
    public async Task A_game_started_in_another_flow_leaves_this_ones_statics_alone()
    {
        var mine = TarvellSDK.Analytics.GetLevel(1);

        var other = await Task.Run(() =>
        {
            var game = new PublisherGame();
            TarvellSDK.Analytics.GetLevel(1);
            return game.World;
        });

        Assert.NotSame(other, _game.World);
        Assert.Same(_game.World, TarvellSDK.Instance.World);
        Assert.Same(mine, TarvellSDK.Analytics.GetLevel(1));
    }
}
