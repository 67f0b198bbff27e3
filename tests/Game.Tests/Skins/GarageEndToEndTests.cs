using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Input;
using Ferrowin.VariableObjects;
using Game.Tests.EndToEnd;

namespace Game.Tests.Skins;

/// <summary>
/// The coin economy of the shipped game, headless: levels won with stars pay coins that fly to the counter one by
/// one, the garage sells a skin through its buttons, and after a restart the skin is still owned, still chosen and
/// is the car of level 1.
/// </summary>
public sealed class GarageEndToEndTests
{
    private static IntVariable Var(GameSession game, string path) => game.World.Assets.Load<IntVariable>(path)!;

    /// <summary>Wins a level with the autopilot and waits for every coin of the reward to arrive.</summary>
    private static List<int> WinAndCollect(GameSession game, int level)
    {
        game.Start(level);
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 120f), $"level {level} did not end");
        var coins = Var(game, CoinLedger.CoinsAsset);
        var pending = Var(game, CoinLedger.PendingAsset);
        var steps = new List<int>();
        coins.EventValueChanged += (o, n) => steps.Add(n - o);
        Assert.True(game.StepUntil(() => pending.Value == 0 && steps.Count > 0, maxSeconds: 20f), "the coins did not arrive");
        game.Step(60);
        return steps;
    }

    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    private static void PressPad(GameSession game, GamepadButton button)
    {
        game.World.Input.SetGamepad(true, Vector2.Zero, [button]);
        game.Step();
        game.World.Input.SetGamepad(true, Vector2.Zero, []);
        game.Step();
    }

    [Fact]
    public void The_garage_is_reached_and_left_by_keys_and_pad_and_the_focus_previews_each_skin()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step(5);
        // From level 1, selected on opening: QUIT, MESSAGES, SETTINGS, then GARAGE.
        for (int i = 0; i < 4; i++)
        {
            Press(game, Key.Tab);
        }

        Assert.Equal("Garage", game.World.Ui.SelectedObject!.Name);
        Press(game, Key.Enter);
        game.Step(2);
        var garage = game.World.FindObjectOfType<GarageScreen>()!;

        // The focus starts on the car being driven; moving it shows each skin on the stage.
        Assert.Same(garage.slots[0].GameObject, game.World.Ui.SelectedObject);
        Assert.Equal("Classic", garage.shownSkin!.Name);
        Press(game, Key.Right);
        Assert.Equal("Cherry", garage.shownSkin!.Name);
        PressPad(game, GamepadButton.DPadDown);
        Assert.Equal("Patrol", garage.shownSkin!.Name);
        Assert.Equal("NEED 300 MORE", garage.actionText!.Text);
        PressPad(game, GamepadButton.A); // a locked skin: pressing only shows it
        Assert.Same(garage.slots[0].skin, garage.selectedSkin!.Value);

        PressPad(game, GamepadButton.B);
        game.Step(2);
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Coins_won_in_levels_buy_a_skin_in_the_garage_that_level_one_still_shows_after_a_restart()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-garage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameSession(dataDir))
            {
                // Level 1, three stars on a fresh install: 3 x 10 flown one by one, and the first-perfect burst.
                var steps = WinAndCollect(first, 1);
                Assert.Equal(55, Var(first, CoinLedger.CoinsAsset).Value);
                Assert.True(steps.Count(s => s == 1) >= 30, $"the balance rose by {string.Join(", ", steps)}");

                // The same level again with no better result pays the finishing coins only.
                WinAndCollect(first, 1);
                Assert.Equal(58, Var(first, CoinLedger.CoinsAsset).Value);

                // The garage, from the menu's GARAGE button.
                first.Start(0);
                first.Step(5);
                var garageButton = first.World.Find("Garage")!;
                first.Tap(GameSession.CentreOf(garageButton));
                first.Step(3);
                var garage = first.World.FindObjectOfType<GarageScreen>();
                Assert.True(garage is not null, $"no garage: scene {first.World.Scenes.ActiveScene?.Name}; {string.Join(" | ", first.Errors)}");
                Assert.Equal("Garage", first.World.Scenes.ActiveScene!.Name);
                Assert.Equal(6, garage.slots.Count);
                var cherrySlot = garage.slots.Single(s => s.skin!.Name == "Cherry");
                Assert.Equal(GarageState.TooDear, cherrySlot.shown); // 60 coins, 58 in hand

                // Two coins more (a conversation's gift, say), and the same slot is affordable.
                Var(first, CoinLedger.CoinsAsset).Add(2);
                first.Step();
                Assert.Equal(GarageState.Affordable, cherrySlot.shown);

                first.Tap(GameSession.CentreOf(cherrySlot.GameObject)); // shows it on the stage
                Assert.Same(cherrySlot.skin, garage.shownSkin);
                first.Tap(GameSession.CentreOf(garage.actionButton!.GameObject)); // BUY
                first.Step(2);

                Assert.Equal(0, Var(first, CoinLedger.CoinsAsset).Value);
                Assert.Equal(GarageState.Selected, cherrySlot.shown);
                Assert.Equal("DRIVING", garage.actionText!.Text);
                Assert.Contains(first.AnalyticsReports(), r =>
                    r.GetProperty("name").GetString() == "SkinPurchased:Cherry" && r.GetProperty("value").GetDouble() == 60);

                // Back to the menu with Escape.
                first.World.Input.SetKeys([Engine.Input.Key.Escape]);
                first.Step();
                first.World.Input.SetKeys([]);
                first.Step(3);
                Assert.Equal(0, first.ActiveBuildIndex);
                Assert.Empty(first.Errors);
            }

            using var second = new GameSession(dataDir);
            second.Start(1);
            second.Step(3);
            var selected = second.World.Assets.Load<SkinVariable>("variables/SelectedSkin.asset.json")!;
            Assert.Equal("Cherry", selected.Value!.Name);
            Assert.True(selected.Value.IsUnlocked);
            var car = second.World.FindObjectOfType<CarSkin>()!;
            Assert.Same(selected.Value, car.applied);
            var body = car.model!.Find("Body")!;
            Assert.NotNull(body.Find("Ducktail")); // the coupe's shapes, not the classic car's
            Assert.Null(body.Find("Spoiler"));
            Assert.Empty(second.Errors);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
