using _Project;
using Engine.Input;
using Game.Tests.EndToEnd;

namespace Game.Tests.Audio;

/// <summary>Button clicks, from the one listener on every screen, and the pause that must not swallow its own.</summary>
public sealed class ButtonSoundsTests
{
    private static int Clicks(GameSession game) => game.World.Audio.Played.Count(p => p.Clip == "Click");

    [Fact]
    public void A_button_pressed_by_the_keys_or_the_pointer_clicks_once()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step(5);
        var quit = game.World.Find("Quit")!;

        game.Tap(GameSession.CentreOf(quit));
        Assert.Equal(1, Clicks(game));

        // The quit question is open; Escape presses its Stay button.
        game.World.Input.SetKeys([Key.Escape]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
        Assert.Equal(2, Clicks(game));
    }

    [Fact]
    public void The_pause_button_clicks_and_the_click_outlives_the_pause_that_cuts_the_game_sounds()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var car = world.FindObjectOfType<CarController>()!;
        Assert.True(game.StepUntil(() => car.active, maxSeconds: 10f));
        game.Step(30);
        var engine = world.FindObjectOfType<CarSounds>()!.engine!;
        Assert.True(world.Audio.GainOf(engine) > 0f);

        game.Hold(GameSession.CentreOf(world.Find("PauseButton")!));
        game.Step();
        game.Release();
        game.Step();

        // The press asked for the pause, which cut what was sounding, and then clicked.
        Assert.True(world.PauseRequested);
        Assert.Equal(1, Clicks(game));
        Assert.Equal(1, world.Audio.VoicesPlaying);

        game.Step();
        Assert.True(world.IsPaused);
        Assert.Equal(0f, world.Audio.GainOf(engine));
        Assert.True(world.Audio.GainOf(world.Audio.Music!) > 0f, "the music goes on under the pause view");
    }
}
