using System.Numerics;

namespace Game.Tests.Screens;

/// <summary>Level 1's hint panel: fade-in, pulse, the press that dismisses it, and the countdown after it.</summary>
public sealed class OnboardingTests
{
    private const double FadeInEnds = 0.625;

    private readonly ScreensFixture _f = new();

    [Fact]
    public void Level_1_fades_the_hint_in_after_half_a_second_and_holds_the_countdown()
    {
        var level = _f.StartLevel(1);
        Assert.True(level.Onboarding.GameObject.ActiveSelf);
        Assert.Equal(0f, level.Onboarding.Alpha);

        _f.Run(0.5);
        Assert.Equal(0f, level.Onboarding.Alpha);
        _f.Run(0.125);
        Assert.Equal(1f, level.Onboarding.Alpha);

        _f.Run(10);
        Assert.False(level.Released);
        Assert.Equal("3", level.Countdown.Text);
    }

    [Fact]
    public void The_pulse_scales_both_hands_to_one_and_a_quarter_and_back_every_two_seconds()
    {
        var level = _f.StartLevel(1);
        _f.Run(FadeInEnds);
        // The pulse starts in the frame the fade-in ends and plays from the next one.
        _f.Run(1);
        Assert.Equal(new Vector3(1.25f), level.HintLeft.LocalScale);
        Assert.Equal(new Vector3(1.25f), level.HintRight.LocalScale);
        _f.Run(1);
        Assert.Equal(Vector3.One, level.HintLeft.LocalScale);
        _f.Run(1);
        Assert.Equal(new Vector3(1.25f), level.HintRight.LocalScale);
    }

    [Fact]
    public void The_pulse_is_eased_as_a_whole_over_the_default_eased_scale_tweens()
    {
        var level = _f.StartLevel(1);
        _f.Run(FadeInEnds + 0.5);

        // In-out quadratic over the two-second pulse puts 0.5 s at 0.25 s of the timeline; the first scale tween,
        // out-quadratic, is then at 1 - 0.75^2 of its way to 1.25.
        float expected = 1f + 0.25f * (1f - 0.75f * 0.75f);
        Assert.Equal(expected, level.HintLeft.LocalScale.X, 5);
    }

    [Fact]
    public void A_press_while_the_hint_fades_in_is_ignored()
    {
        var level = _f.StartLevel(1);
        _f.Hold(true);
        _f.Run(0.5);
        _f.Hold(false);
        _f.Run(0.125); // the fade-in ends; the pulse starts
        _f.Run(5);

        Assert.False(level.Hud.didPress);
        Assert.True(level.Onboarding.GameObject.ActiveSelf);
        Assert.False(level.Released);
    }

    [Fact]
    public void A_press_held_from_the_fade_in_into_the_pulse_counts_once_the_pulse_plays()
    {
        var level = _f.StartLevel(1);
        _f.Hold(true);
        _f.Run(FadeInEnds);
        Assert.False(level.Hud.didPress);
        _f.Step();
        Assert.True(level.Hud.didPress);
    }

    [Fact]
    public void A_tap_during_the_pulse_dismisses_the_hint_strictly_after_two_seconds()
    {
        var level = _f.StartLevel(1);
        _f.Run(FadeInEnds + 0.5);

        _f.Hold(true);
        _f.Step();
        _f.Hold(false); // released at once: the timer keeps running
        Assert.True(level.Hud.didPress);

        // The press frame counts; after exactly two seconds the hint stays.
        _f.Run(2 - ScreensFixture.Frame);
        Assert.Equal(2f, level.Hud.pressTimer);
        Assert.Equal(1f, level.Onboarding.Alpha);

        _f.Step();
        Assert.Equal(-100f, level.Hud.pressTimer, 1);
        Assert.True(level.Onboarding.GameObject.ActiveSelf); // fading out
        _f.Run(0.125);
        Assert.Equal(0f, level.Onboarding.Alpha);
        Assert.False(level.Onboarding.GameObject.ActiveSelf);
        Assert.False(level.Hud.onboardSeq!.IsActive);

        // Pressing again later changes nothing.
        _f.Hold(true);
        _f.Run(3);
        Assert.False(level.Onboarding.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 4.25)]
    [InlineData(true, 2.25)] // level 1 shows the hint after a retry too; its countdown then waits 2 x 0.25 s
    public void The_countdown_starts_with_the_dismissal_and_waits_twice_the_step(bool didRestart, double seconds)
    {
        _f.DidRestart.Value = didRestart;
        var level = _f.StartLevel(1);
        Assert.True(level.Onboarding.GameObject.ActiveSelf);
        _f.Run(FadeInEnds + 0.25);
        _f.Hold(true);
        double dismissedAfter = _f.SecondsUntil(() => level.Hud.pressTimer < 0);
        Assert.Equal(2 + ScreensFixture.Frame, dismissedAfter);
        _f.Hold(false);

        Assert.Equal(seconds, _f.SecondsUntil(() => level.Released));
    }

    [Fact]
    public void A_hint_panel_without_its_hand_pictures_is_reported_and_skipped()
    {
        _f.EditLevel = o => o.HintRight.SetParent(o.HintLeft.Parent);
        var level = _f.StartLevel(1);

        Assert.Contains(_f.ScreenErrors, e => e.Contains("the hint is skipped", StringComparison.Ordinal));
        Assert.False(level.Onboarding.GameObject.ActiveSelf);
        Assert.Equal(3.75, _f.SecondsUntil(() => level.Released));
    }
}
