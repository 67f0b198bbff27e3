/*
 * Plays level 2 of the shipped game in a GameSession and checks which clips reach the world's
 * Audio.Played list, in what order and, where it matters, at what time and pitch. A test first
 * steps the game through the countdown, then raises moments itself by calling the HUD or the
 * ProgressionChecker, so no lap has to be driven. Played then filters the list by clip name. That
 * list grows over the whole session, so later checks skip or count what was there before.
 */
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Audio;
using Game.Tests.EndToEnd;

namespace Game.Tests.Audio;

/// <summary>The HUD's moments of the shipped level 2 as the sounds they ask for.</summary>
public sealed class HudSoundsTests
{
    private static List<PlayedSound> Played(GameSession game, params string[] clips) =>
        game.World.Audio.Played.Where(p => clips.Contains(p.Clip)).ToList();

    [Fact]
    public void The_countdown_beeps_each_count_as_it_shows_and_GO_before_the_car_goes()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var car = world.FindObjectOfType<CarController>()!;
        var label = world.FindObjectOfType<UIManager>()!.countdown!;
        var shown = new List<(double Time, string Text)>();
        // Negative means not released yet and keeps the loop running; if the car is still waiting
        // when the steps run out, the release check below fails on this value.
        double released = -1;
        for (int i = 0; i < 6 * 60 && released < 0; i++)
        {
            string before = label.Text;
            game.Step();
            // The first pass records the label even when it has not changed, so shown[0] is the
            // opening text and shown[k] lines up with beeps[k].
            if (label.Text != before || shown.Count == 0)
            {
                shown.Add((world.Time.UnscaledTimeAsDouble, label.Text));
            }

            if (car.active)
            {
                released = world.Time.UnscaledTimeAsDouble;
            }
        }

        var beeps = Played(game, "CountdownBeep", "CountdownGo");
        Assert.Equal(["CountdownBeep", "CountdownBeep", "CountdownBeep", "CountdownGo"], beeps.Select(b => b.Clip));
        // One a second (two steps of half a second each), GO a quarter of a second before the release.
        for (int k = 1; k < beeps.Count; k++)
        {
            Assert.InRange(beeps[k].Time - beeps[k - 1].Time, 1.0 - 0.02, 1.0 + 0.02);
        }

        Assert.InRange(released - beeps[^1].Time, 0.25 - 0.02, 0.25 + 0.02);
        // Each beep comes up with its count: after the label changed to it, before it changes again.
        Assert.Equal(["2", "1", "GO"], shown.Skip(1).Select(s => s.Text));
        for (int k = 1; k < beeps.Count; k++)
        {
            Assert.True(beeps[k].Time >= shown[k].Time - 1e-6, $"beep {k} at {beeps[k].Time} before '{shown[k].Text}' at {shown[k].Time}");
        }
    }

    [Fact]
    public void Stars_pop_higher_each_time_and_the_results_end_on_a_win_or_a_fail()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var hud = world.FindObjectOfType<UIManager>()!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        // The countdown has to be over first, so that the HUD calls below fall in the driven part
        // of the level.
        Assert.True(game.StepUntil(() => world.FindObjectOfType<CarController>()!.active, maxSeconds: 10f));

        hud.gainedStar(1);
        hud.gainedStar(2);
        var pops = Played(game, "StarPop");
        Assert.Equal(2, pops.Count);
        Assert.True(pops[1].Pitch > pops[0].Pitch, "the second star pops higher");

        // Ended with two stars: the results pop them again from the first note, then the win.
        checker.stars = 2;
        checker.progress = 0.8f;
        checker.finish();
        Assert.True(game.StepUntil(() => Played(game, "Win").Count > 0, maxSeconds: 20f));
        // The first two pops came from the direct gainedStar calls above, so they are skipped to
        // leave what the results screen played.
        var results = Played(game, "StarPop", "Win").Skip(2).ToList();
        Assert.Equal(["StarPop", "StarPop", "Win"], results.Select(p => p.Clip));
        // Exact equality holds because the rising pitch starts over for the results instead of
        // going on from the second star.
        Assert.Equal(pops[0].Pitch, results[0].Pitch);
        Assert.Empty(Played(game, "Fail"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failed_level_ends_on_the_fail_sting_and_nothing_else_of_the_haptic_requests_sounds()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var hud = world.FindObjectOfType<UIManager>()!;
        Assert.True(game.StepUntil(() => world.FindObjectOfType<CarController>()!.active, maxSeconds: 10f));
        // Taken after the release, so the countdown's own sounds are already in the count.
        int before = world.Audio.Played.Count;

        // Steering presses and fresh paint raise Selection; those are felt, not heard.
        hud.haptic!.Invoke(HapticType.Selection);
        hud.haptic.Invoke(HapticType.SoftImpact);
        Assert.Equal(before, world.Audio.Played.Count);

        // No star has been set on the checker, so this run ends on Fail.
        world.FindObjectOfType<ProgressionChecker>()!.finish();
        Assert.True(game.StepUntil(() => Played(game, "Fail").Count > 0, maxSeconds: 20f));
        Assert.Empty(Played(game, "Win", "StarPop"));
    }
}
