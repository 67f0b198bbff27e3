using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The pause of the shipped levels, headless: the keys, the pad and the HUD's buttons that pause, resume, retry and
/// leave, a pause that holds everything (the countdown included) and a resume that goes on exactly, and the level's
/// first press on its onboarding hint, which must not steer.
/// </summary>
public sealed class PauseTests
{
    // Level 2 has no onboarding hint: its countdown runs from the start and releases the car at 3.75 s.
    private const int Level2 = 2;

    private static InputScript Script(string text)
    {
        Assert.True(InputScript.TryParse(text, "test.input", out var script, out string error), error);
        return script;
    }

    private static HeadlessHost Host(GameSession game, InputScript script) =>
        new(game.World, new HeadlessHostOptions
        {
            Script = script,
            FrameSeconds = GameSession.FrameSeconds,
            ScreenWidth = GameSession.ScreenWidth,
            ScreenHeight = GameSession.ScreenHeight,
        });

    /// <summary>A fingerprint of everything the level's frames move: transforms, the car, the countdown, the clocks, the fuel.</summary>
    private static ulong Snapshot(World world)
    {
        var car = world.FindObjectOfType<CarController>()!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        var label = world.FindObjectOfType<UIManager>()!.countdown!;
        ulong h = StateHash.OfTransforms(world);
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(car.forwardDir));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(car.rb!.Velocity.X));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(car.rb.Velocity.Z));
        h = StateHash.Combine(h, car.active ? 1UL : 0UL);
        h = StateHash.Combine(h, (ulong)label.Text.GetHashCode(StringComparison.Ordinal));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(label.Alpha));
        h = StateHash.Combine(h, BitConverter.DoubleToUInt64Bits(world.Time.TimeAsDouble));
        h = StateHash.Combine(h, BitConverter.DoubleToUInt64Bits(world.Time.UnscaledTimeAsDouble));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(checker.fuel));
        return StateHash.Combine(h, BitConverter.SingleToUInt32Bits(checker.progress));
    }

    /// <summary>Level 2 played by a script for this many frames; the snapshot after every frame.</summary>
    private static List<ulong> Play(string script, int frames, Action<GameSession>? check = null)
    {
        using var game = new GameSession();
        game.Start(Level2);
        var snapshots = new List<ulong>();
        game.World.EndOfFrame += () => snapshots.Add(Snapshot(game.World));
        Host(game, Script(script)).Run(frames);
        check?.Invoke(game);
        Assert.Empty(game.Errors);
        return snapshots;
    }

    [Fact]
    public void A_paused_and_resumed_level_goes_on_exactly_as_one_that_never_paused_shifted_by_the_pause()
    {
        // Escape at 1 s, during the countdown, pauses from frame 62; Escape at 3 s (frame 181) resumes from frame
        // 182: 120 paused frames, 2 s. The press made during the pause lands on the pause view's backdrop. The
        // straight run steers at the same moments of game time.
        var paused = Play(
            """
            key escape 1 1.1
            hold right 1.5 2.5
            key escape 3 3.1
            hold left 5 6
            hold right 7 9
            """,
            660,
            game =>
            {
                Assert.False(game.World.IsPaused);
                Assert.Equal(1f, game.World.Time.TimeScale);
                Assert.False(game.World.FindObjectOfType<PauseMenu>()!.view!.ActiveSelf);
            });
        var straight = Play(
            """
            hold left 3 4
            hold right 5 7
            """,
            540);

        // Frame 61 opens the pause view, so it differs by that alone.
        for (int frame = 1; frame <= 60; frame++)
        {
            Assert.True(straight[frame - 1] == paused[frame - 1], $"frame {frame} differs before the pause");
        }

        for (int frame = 62; frame <= 180; frame++)
        {
            Assert.True(paused[60] == paused[frame - 1], $"paused frame {frame} moved something");
        }

        for (int frame = 62; frame <= 540; frame++)
        {
            Assert.True(straight[frame - 1] == paused[frame + 120 - 1], $"frame {frame} (paused run: {frame + 120}) differs after the resume");
        }
    }

    [Fact]
    public void Escape_during_the_countdown_opens_the_pause_view_with_resume_selected_and_holds_the_count()
    {
        using var game = new GameSession();
        game.Start(Level2);
        var host = Host(game, Script("key escape 1 1.1\nkey p 5 5.1"));
        var world = game.World;
        var hud = world.FindObjectOfType<UIManager>()!;
        var car = world.FindObjectOfType<CarController>()!;
        host.Run(62);

        var menu = world.FindObjectOfType<PauseMenu>()!;
        Assert.True(world.IsPaused);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(menu.view!.ActiveInHierarchy);
        Assert.Same(menu.resumeButton, world.Ui.SelectedObject);
        string text = hud.countdown!.Text;
        float alpha = hud.countdown.Alpha;
        double unscaled = world.Time.UnscaledTimeAsDouble;

        // Well past the release the countdown has not moved and the car is still held back.
        host.Run(180);
        Assert.Equal((text, alpha), (hud.countdown.Text, hud.countdown.Alpha));
        Assert.Equal(unscaled, world.Time.UnscaledTimeAsDouble);
        Assert.False(car.active);

        // P (at 5 s, frame 301) resumes as Escape does; the count goes on and releases the car 3.75 s of game time
        // after the start.
        host.Run(60);
        Assert.False(world.IsPaused);
        Assert.False(menu.view.ActiveSelf);
        Assert.Null(world.Ui.SelectedObject);
        host.Run(3 * 60);
        Assert.True(car.active);
        Assert.InRange(world.Time.UnscaledTimeAsDouble, 3.75, 4.75);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_scripted_gamepad_steers_with_its_stick_and_pauses_and_resumes_with_start()
    {
        using var game = new GameSession();
        game.Start(Level2);
        var world = game.World;
        var host = Host(game, Script(
            """
            stick -0.9 0.1 4.5 5
            pad rb 5 5.5
            pad start 6 6.1
            stick -1 0 6.5 7
            pad start 8 8.1
            """));
        var car = world.FindObjectOfType<CarController>()!;

        host.Run(270); // to 4.5 s: released, driving straight
        Assert.True(car.active);
        float heading = car.forwardDir;
        host.Run(30);
        Assert.True(car.forwardDir < heading - 30f, $"the stick did not steer left: {heading} -> {car.forwardDir}");
        heading = car.forwardDir;
        host.Run(30);
        Assert.True(car.forwardDir > heading + 30f, $"the right shoulder did not steer right: {heading} -> {car.forwardDir}");

        host.Run(32); // Start at 6 s
        Assert.True(world.IsPaused);
        heading = car.forwardDir;
        host.Run(60); // the stick leans left while paused
        Assert.Equal(heading, car.forwardDir);
        Assert.True(world.IsPaused);

        host.Run(62); // Start again at 8 s
        Assert.False(world.IsPaused);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_getting_it_back_does_not_resume()
    {
        using var game = new GameSession();
        game.Start(Level2);
        var world = game.World;
        var host = Host(game, Script("unfocus 2 2.5\nkey escape 4 4.1"));
        host.Run(110);
        Assert.False(world.IsPaused);

        host.Run(20);
        Assert.True(world.IsPaused);
        host.Run(100); // focus back at 2.5 s
        Assert.True(world.Input.HasFocus);
        Assert.True(world.IsPaused);

        host.Run(12); // Escape at 4 s, frame 241
        Assert.False(world.IsPaused);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("key r 5 5.1", "while playing")]
    [InlineData("key escape 2 2.1\nkey r 5 5.1", "while paused")]
    public void R_plays_the_level_again_at_once_with_the_short_countdown(string script, string when)
    {
        using var game = new GameSession();
        game.Start(Level2);
        var world = game.World;
        var before = world.FindObjectOfType<UIManager>()!;
        Host(game, Script(script)).Run(5 * 60 + 3);

        var after = world.FindObjectOfType<UIManager>()!;
        Assert.True(before.IsDestroyed, when);
        Assert.Equal(Level2, game.ActiveBuildIndex);
        Assert.True(after.didRestart!.Value, when);
        Assert.False(world.IsPaused, when);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_HUD_pause_button_pauses_without_steering_and_the_view_buttons_resume_and_leave()
    {
        using var game = new GameSession();
        game.Start(Level2);
        var world = game.World;
        var car = world.FindObjectOfType<CarController>()!;
        var menu = world.FindObjectOfType<PauseMenu>()!;
        var pauseButton = world.Find("PauseButton")!;
        game.Step(5 * 60); // released and driving

        game.Hold(GameSession.CentreOf(pauseButton));
        for (int i = 0; i < 10; i++)
        {
            game.Step();
            Assert.Equal(0f, car.steerDir);
        }

        game.Release();
        game.Step(2);
        Assert.True(world.IsPaused);

        game.Tap(GameSession.CentreOf(menu.resumeButton!));
        game.Step();
        Assert.False(world.IsPaused);
        Assert.Equal(0f, car.steerDir);

        game.Tap(GameSession.CentreOf(pauseButton));
        game.Step();
        game.Tap(GameSession.CentreOf(world.Find("Menu")!));
        game.Step();
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.False(world.IsPaused);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Once_the_level_has_ended_there_is_no_pause_and_escape_leads_to_the_menu_when_the_results_take_input()
    {
        using var game = new GameSession();
        game.Start(Level2);
        var world = game.World;
        game.Step(5 * 60);
        var hud = world.FindObjectOfType<UIManager>()!;
        world.FindObjectOfType<ProgressionChecker>()!.finish();

        var pauseMenu = world.FindObjectOfType<PauseMenu>()!;
        pauseMenu.pause();
        Press(game, Key.Escape);
        Assert.False(world.IsPaused);
        Assert.Equal(Level2, game.ActiveBuildIndex); // the results do not take input yet

        Assert.True(game.StepUntil(() => hud.gameOverFader!.Interactable, maxSeconds: 3f));
        Press(game, Key.Escape);
        game.Step();
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_press_that_dismisses_level_1s_hint_does_not_steer_the_waiting_car_but_a_later_press_does()
    {
        using var game = new GameSession();
        game.Start(1);
        var world = game.World;
        var hud = world.FindObjectOfType<UIManager>()!;
        var car = world.FindObjectOfType<CarController>()!;
        Assert.True(game.StepUntil(() => hud.onboardSeq is { IsPlaying: true }, maxSeconds: 1f));
        float heading = car.forwardDir;

        // Held on the right half for 3 s: it dismisses the hint, and the car does not turn.
        game.Hold(GameSession.RightHalf);
        game.Step(3 * 60);
        Assert.Equal(heading, car.forwardDir);
        Assert.False(hud.onboarding!.GameObject.ActiveSelf);
        game.Release();
        game.Step();

        // The countdown runs; a press now aims the waiting car.
        Assert.False(car.active);
        game.Hold(GameSession.RightHalf);
        game.Step(10);
        Assert.True(car.forwardDir > heading, "a press after the hint should turn the waiting car");
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1, 0.55f)] // level 1's hint fading in
    [InlineData(1, 2f)]    // the hint up
    [InlineData(2, 1.6f)]  // the countdown's "2" on its plate
    public void Nothing_of_the_level_reads_through_the_pause_view_and_resume_gives_it_back(int level, float pauseAt)
    {
        using var game = new GameSession();
        game.Start(level);
        var world = game.World;
        game.Step((int)(pauseAt * 60f));
        var view = world.FindObjectOfType<PauseMenu>()!.view!;
        int before = TextsUnderTheView(world, view).Count;
        Assert.True(before > 0, "nothing in the middle of the screen to test with");

        Press(game, Key.Escape);
        game.Step(30);
        Assert.True(world.FindObjectOfType<PauseMenu>()!.paused);
        Assert.Empty(TextsUnderTheView(world, view));

        // Resumed, everything comes back and goes on: the hint still waits for its press, the count still counts.
        Press(game, Key.Escape);
        game.Step();
        Assert.Equal(before, TextsUnderTheView(world, view).Count);
        Assert.Empty(game.Errors);
    }

    // Texts of the level that can be seen where the pause view's title and buttons are (the view need not be open).
    private static List<string> TextsUnderTheView(World world, GameObject view)
    {
        var places = new List<(float XMin, float YMin, float XMax, float YMax)>();
        for (int i = 0; i < view.Transform.ChildCount; i++)
        {
            var child = view.Transform.GetChild(i);
            if (child.Name != "Dim" && child.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
                places.Add((lowerLeft.X, lowerLeft.Y, upperRight.X, upperRight.Y));
            }
        }

        world.Ui.BuildDrawList();
        var seen = new List<string>();
        foreach (var item in world.Ui.DrawItems)
        {
            if (item.Label is not { } label || label.Transform.IsChildOf(view.Transform) || item.TextColor.A <= 0.01f ||
                string.IsNullOrWhiteSpace(label.Text))
            {
                continue;
            }

            label.GetComponent<RectTransform>()!.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
            foreach (var p in places)
            {
                if (lowerLeft.X < p.XMax && upperRight.X > p.XMin && lowerLeft.Y < p.YMax && upperRight.Y > p.YMin)
                {
                    seen.Add(label.Text);
                    break;
                }
            }
        }

        return seen;
    }

    [Fact]
    public void The_keyboard_and_pad_steering_points_land_on_no_widget_of_the_HUD()
    {
        foreach (var (width, height) in new[] { (540, 960), (1080, 1920), (720, 1280), (600, 1300), (1080, 1440) })
        {
            using var game = new GameSession();
            game.World.Input.SetScreenSize(width, height);
            game.Start(Level2);
            game.Step(5 * 60);
            foreach (var side in new[] { ScreenSide.Left, ScreenSide.Right })
            {
                var point = SidePointer.Position(side, width, height);
                Assert.True(game.World.Ui.Raycast(point) is null, $"{width}x{height} {side}: lands on {game.World.Ui.Raycast(point)?.Name}");
            }
        }
    }

    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
    }
}
