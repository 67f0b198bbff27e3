using System.Numerics;
using _Project;
using Engine.Core;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The coin balance of the shipped screens (the results, the garage, the messages): each opens on the balance the
/// player has and counts only what changes while it shows. Counting up from 0 as it opened would pass the whole
/// balance off as just earned.
/// </summary>
public sealed class BalanceCounterTests
{
    public static TheoryData<string, int> Screens => new()
    {
        { "results", 7 },
        { "results", 1065 },
        { "garage", 1065 },
        { "messages", 320 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_balance_shows_from_the_first_frame_the_screen_can_be_seen(string screen, int balance)
    {
        using var game = new GameSession();
        game.World.ObscuredPrefs.SetInt("PREFS_Coins", balance);
        Func<bool> seen = open(game, screen);

        var counters = new List<CounterReferenceBehaviour>();
        int shown = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            if (!seen())
            {
                continue;
            }

            counters.Clear();
            game.World.FindObjectsOfType(counters);
            foreach (var counter in counters)
            {
                shown++;
                Assert.True(counter._currentValue == balance,
                    $"{screen}, frame {frame}: the counter shows {counter._text!.Text} of a balance of {balance}");
            }
        }

        Assert.True(shown > 0, $"the {screen} never showed a balance");
        Assert.Empty(game.Errors);
    }

    // Opens the screen; the answer tells whether it can be seen yet.
    private static Func<bool> open(GameSession game, string screen)
    {
        if (screen == "results")
        {
            game.Start(2);
            game.Step(240);
            var hud = game.World.FindObjectOfType<UIManager>()!;
            hud.gameOver(0, 0.1f, new List<Vector3> { Vector3.Zero, Vector3.UnitX }, Vector3.Zero);
            return () => hud.gameOverFader!.Alpha > 0f;
        }

        game.Start(0);
        game.Step(3);
        game.Tap(GameSession.CentreOf(game.World.Find(screen == "garage" ? "Garage" : "Messages")!));
        return () => game.World.Scenes.ActiveScene is { BuildIndex: not 0 };
    }
}
