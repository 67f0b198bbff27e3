/*
 * Loads variable, event and prefab assets from the JSON files under TestContent and checks the
 * objects that come out. Each test builds a world with NewWorld, loads by path, and ends by asking
 * Errors for an empty list, so an error logged along the way fails the test even when the loaded
 * values match.
 */
using _Project;
using Engine.Core;
using Engine.Data;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class LoadedVariableTests
{
    private static World NewWorld()
    {
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(Path.Combine(AppContext.BaseDirectory, "TestContent"));
        return w;
    }

    /// <summary>
    /// Only the Error level counts; a warning logged during a load does not fail a test.
    /// </summary>
    private static string[] Errors(World w) =>
        w.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void A_variable_asset_loads_by_its_file_name_and_resets_when_enabled()
    {
        var w = NewWorld();

        var coins = w.Assets.Load<IntVariable>("variables/Coins.asset.json");
        var sound = w.Assets.Load<PlayerPrefsBoolVariable>("variables/SoundOn.asset.json");

        Assert.NotNull(coins);
        Assert.Equal("Coins", coins.Name);
        Assert.Equal(40, coins.Value);
        // The key is made from the asset's name, here the file name SoundOn, upper-cased behind
        // the PREFS_ prefix.
        Assert.Equal("PREFS_SOUNDON", sound!.Key);
        Assert.True(sound.Value);
        Assert.Empty(Errors(w));
    }

    [Theory]
    [InlineData("variables/TrailColor.asset.json", "RGBA(1, 0.502, 0, 1)")]
    [InlineData("variables/Spawn.asset.json", "<1, 2, 3>")]
    [InlineData("variables/PlayerName.asset.json", "\"Ann\"")]
    [InlineData("variables/Speed.asset.json", "2.5")]
    [InlineData("variables/Gems.asset.json", "7")]
    [InlineData("variables/SelectedToken.asset.json", "Token (EmptyScriptableObject)")]
    public void Every_variable_kind_loads_its_default(string path, string expected)
    {
        var w = NewWorld();

        // Loading as VariableBase lets one test body serve all the rows. The text row expects
        // quotes because the untyped form prints strings quoted.
        var variable = w.Assets.Load<VariableBase>(path);

        Assert.Equal(expected, variable!.GetValueAsObject().ToString());
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void Event_assets_load_with_their_empty_handler_and_pattern()
    {
        var w = NewWorld();

        var won = w.Assets.Load<EventObject>("events/LevelWon.asset.json");
        var haptic = w.Assets.Load<_Common.Feedbacks.Haptics.HapticEvent>("events/Haptic.asset.json");

        // The count is 1 although nobody has subscribed, so handler counts on this event start at
        // one, not zero.
        Assert.Equal(1, VariableFixture.HandlerCount(won!, "Event"));
        Assert.Equal(_Common.Feedbacks.Haptics.HapticType.HeavyImpact, haptic!._type);
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void A_condition_tree_loaded_with_a_component_drives_it_and_each_copy_owns_its_tree()
    {
        var w = NewWorld();
        var template = w.Assets.LoadPrefab("prefabs/BuyButton.prefab.json");
        Assert.NotNull(template);
        var first = w.Instantiate(template);
        var second = w.Instantiate(template);
        var coins = w.Assets.Load<IntVariable>("variables/Coins.asset.json")!;
        var tutorial = w.Assets.Load<BoolVariable>("variables/TutorialDone.asset.json")!;
        w.Step(1f / 60f);
        var buyFirst = first.Transform.Find("Buy")!.GameObject;
        var buySecond = second.Transform.Find("Buy")!.GameObject;
        Assert.False(buyFirst.ActiveSelf);

        // The asset starts at 40 coins, which leaves the buttons hidden; 50 meets the condition,
        // and both copies react because they share this one variable.
        coins.Value = 50;
        Assert.True(buyFirst.ActiveSelf);
        Assert.True(buySecond.ActiveSelf);

        second.GetComponent<ActiveHandler>()!.Enabled = false;
        // The second copy's handler is off by now, so this change hides only the first button and
        // the other keeps its last state.
        tutorial.Value = false;
        Assert.False(buyFirst.ActiveSelf);
        Assert.True(buySecond.ActiveSelf);

        Assert.NotSame(first.GetComponent<ActiveHandler>()!._reference, second.GetComponent<ActiveHandler>()!._reference);
        Assert.Empty(Errors(w));
    }
}
