/*
 * Starts a level through ScreensFixture, advances its world frame by frame and checks what has
 * become of the car, the countdown label, the pictures and the trail colours. DidRestart,
 * EditLevel, the stored colour and the sprite list are set before StartLevel, so that they are in
 * place when the HUD starts. The expected times rest on one step, 0.5 s or 0.25 s after a restart:
 * GO appears after seven steps and the car is released 0.25 s later, at 3.75 s or 2.0 s.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Tests.Screens;

/// <summary>The HUD's first frame and the countdown that releases the car.</summary>
public sealed class HudStartTests
{
    private readonly ScreensFixture _f = new();

    [Fact]
    public void The_first_frame_holds_the_car_back_and_dresses_the_level()
    {
        var level = _f.StartLevel(2);

        Assert.False(level.Car.active);
        Assert.False(level.Checker.active);
        Assert.Equal(0f, level.Countdown.Alpha);
        // Level numbers start at 1 and the pictures at 0, so level 2 shows entry 1.
        Assert.All(level.LevelImages, image => Assert.Same(_f.Previews[1], image.Sprite));
        Assert.All(level.StarsIngame, star => Assert.False(star.GameObject.ActiveSelf));
        Assert.False(level.Onboarding.GameObject.ActiveSelf);
        Assert.Empty(_f.ScreenErrors);
    }

    [Fact]
    public void A_device_without_a_trail_colour_gets_colour_zero_on_trail_line_and_road()
    {
        var level = _f.StartLevel(2);

        Assert.True(_f.World.PlayerPrefs.HasKey("trailCol"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _f.World.PlayerPrefs.GetInt("trailCol", -1));
        AssertColour(level, 0);
    }

    [Fact]
    public void The_stored_trail_colour_is_applied_and_the_road_material_is_the_roads_own()
    {
        _f.World.PlayerPrefs.SetInt("trailCol", 2);
        var level = _f.StartLevel(3);

        AssertColour(level, 2);
        Assert.NotSame(_f.RoadMaterial, level.Road.SharedMaterial);
        // The fixture's material must stay untouched: colours written to it would reach whatever
        // else uses it.
        Assert.Equal(Vector4.Zero, _f.RoadMaterial.GetVector("Color_1"));
    }

    [Theory]
    [InlineData(false, 1f, 3.75)]
    [InlineData(true, 1f, 2.0)]
    [InlineData(false, 0f, 3.75)] // real time: a stopped game clock does not hold the countdown
    [InlineData(true, 0.25f, 2.0)]
    public void The_countdown_releases_the_car_then_the_coverage_on_time(bool didRestart, float timeScale, double seconds)
    {
        _f.DidRestart.Value = didRestart;
        var level = _f.StartLevel(2);
        _f.World.Time.TimeScale = timeScale;

        // Stopping one frame short and then stepping once pins the release to a single frame, so
        // both an early and a late release fail.
        _f.Run(seconds - ScreensFixture.Frame);
        Assert.False(level.Car.active);
        Assert.False(level.Checker.active);

        _f.Step();
        Assert.True(level.Car.active);
        Assert.True(level.Checker.active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_label_counts_from_its_scene_text_through_2_1_GO_each_shown_for_two_steps(bool didRestart)
    {
        _f.DidRestart.Value = didRestart;
        // The texts change at 1.5, 2.5 and 3.5 s with the long step, and at 0.75, 1.25 and 1.75 s
        // with the short one.
        double step = didRestart ? 0.25 : 0.5;
        var level = _f.StartLevel(2);

        var shown = new List<(string Text, double At)>();
        string last = level.Countdown.Text;
        shown.Add((last, 0));
        double t = 0;
        // Ten steps (5 s or 2.5 s) run past the release, so the label has also faded out by the
        // final check.
        while (t < 10 * step)
        {
            _f.Step();
            t += ScreensFixture.Frame;
            if (level.Countdown.Text != last)
            {
                last = level.Countdown.Text;
                shown.Add((last, t));
            }
        }

        Assert.Equal(["3", "2", "1", "GO"], shown.Select(s => s.Text));
        // Each text changes once its pass has faded in and out again.
        Assert.Equal([0, 3 * step, 5 * step, 7 * step], shown.Select(s => s.At));
        Assert.Equal(0f, level.Countdown.Alpha);
    }

    [Theory]
    [InlineData(false, 0.75f)]
    [InlineData(true, 0.375f)]
    public void The_GO_punch_is_three_quarters_of_b_and_lasts_a_quarter_second(bool didRestart, float punch)
    {
        _f.DidRestart.Value = didRestart;
        double release = didRestart ? 2.0 : 3.75;
        var level = _f.StartLevel(2);
        // This is 3.5 s or 1.75 s, the moment the text turns to GO and before its punch has moved
        // the scale.
        _f.Run(release - 0.25);
        Assert.Equal("GO", level.Countdown.Text);

        float largest = 0f;
        for (int i = 0; i < ScreensFixture.FramesIn(0.25); i++)
        {
            _f.Step();
            largest = MathF.Max(largest, level.Countdown.Transform.LocalScale.X - 1f);
        }

        // The scale is sampled once per frame, so the highest sample may fall a little below the
        // full punch; 0.6 to 0.75 passes for the long step.
        Assert.InRange(largest, 0.8f * punch, punch);
        Assert.Equal(Vector3.One, level.Countdown.Transform.LocalScale);
        Assert.True(level.Car.active);
        Assert.Equal(1f, level.Countdown.Alpha, 4);
    }

    [Fact]
    public void Without_a_countdown_label_the_car_is_still_released_on_time()
    {
        // The label is taken away before the level starts; the error must not stop the timing that
        // releases the car.
        _f.EditLevel = o => o.Hud.countdown = null;
        var level = _f.StartLevel(2);

        Assert.Contains(_f.ScreenErrors, e => e.Contains("countdown is not set", StringComparison.Ordinal));
        Assert.Equal(3.75, _f.SecondsUntil(() => level.Released));
    }

    [Fact]
    public void Bars_show_what_the_coverage_reports()
    {
        var level = _f.StartLevel(2);
        // No frame is stepped after these calls, so the bars must take their values at once.
        level.Hud.setProgress(0.4f);
        level.Hud.setFuel(0.75f);

        Assert.Equal(0.4f, level.ProgressBar.Value);
        Assert.Equal(0.75f, level.FuelBar.Value);
    }

    [Fact]
    public void A_level_without_its_picture_is_reported_and_still_starts()
    {
        // Level 3 needs entry 2, but the list now ends at entry 0.
        _f.Levels.sprites = [_f.Previews[0]];
        var level = _f.StartLevel(3);

        Assert.Contains(_f.ScreenErrors, e => e.Contains("sprites has 1 entry; entry 2 is needed", StringComparison.Ordinal));
        Assert.Equal(3.75, _f.SecondsUntil(() => level.Released));
    }

    /// <summary>
    /// Checks that one index picks the colours throughout: the trail uses the line material itself,
    /// the line copies just its colour, and the road takes two vectors from the track colour and
    /// highlight lists.
    /// </summary>
    private void AssertColour(LevelObjects level, int ind)
    {
        var material = _f.LineMaterials[ind];
        Assert.Same(material, level.Trail.Material);
        Assert.Equal(material.Color, level.Line.Color);
        var road = level.Road.Material;
        Assert.Equal(_f.TrackColors[ind].ToVector4(), road.GetVector(Material.BaseColorName));
        Assert.Equal(_f.TrackHighlights[ind].ToVector4(), road.GetVector(Material.HighlightColorName));
    }
}
