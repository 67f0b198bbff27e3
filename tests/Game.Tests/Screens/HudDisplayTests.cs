/*
 * Checks how the HUD shows gained stars, steering and the trail colour during a drive. Each test
 * starts level 2 through the fixture, and most then call gainedStar, steer or swapColor on its Hud
 * and read the scene objects, stored preferences, haptics and errors. Star pops play out over game
 * time, while steer moves the wheel at once by a share that depends on the last frame's length, so
 * steering tests step the world first. The chosen colour is an index stored under trailCol.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using Engine.Core;

namespace Game.Tests.Screens;

/// <summary>What the HUD shows while the car drives: star pops, the steering wheel and the trail colour.</summary>
public sealed class HudDisplayTests
{
    private readonly ScreensFixture _f = new();

    [Fact]
    public void A_star_pops_to_double_size_then_bursts_and_settles_with_a_heavy_haptic_at_once()
    {
        var level = _f.StartLevel(2);
        // Stars are named from 1 but their pictures are indexed from 0, so star 2 is entry 1.
        var star = level.StarsIngame[1];
        double at = _f.Now;

        level.Hud.gainedStar(2);
        Assert.True(star.GameObject.ActiveSelf);
        Assert.Equal([new HapticRecord(HapticType.HeavyImpact, at)], _f.Haptics);

        // Stops one frame short of 0.25 s to show that the burst has not begun; the single step
        // after it lands on the peak, where the scale is 2.
        _f.Run(0.25 - ScreensFixture.Frame);
        Assert.False(level.StarsIngamePartic[1].ActiveSelf);
        _f.Step();
        Assert.Equal(new Vector3(2f), star.Transform.LocalScale);
        Assert.True(level.StarsIngamePartic[1].ActiveSelf);

        _f.Run(0.125);
        Assert.Equal(Vector3.One, star.Transform.LocalScale);
    }

    [Fact]
    public void A_jump_of_two_stars_pops_only_the_star_named()
    {
        var level = _f.StartLevel(2);
        level.Hud.gainedStar(2);
        _f.Run(1);

        Assert.False(level.StarsIngame[0].GameObject.ActiveSelf);
        Assert.True(level.StarsIngame[1].GameObject.ActiveSelf);
        Assert.False(level.StarsIngame[2].GameObject.ActiveSelf);
        Assert.False(level.StarsIngamePartic[0].ActiveSelf);
    }

    [Fact]
    public void A_star_beyond_the_pictures_is_reported_and_still_buzzes()
    {
        var level = _f.StartLevel(2);
        // Star 4 needs entry 3, while the three pictures are entries 0 to 2.
        level.Hud.gainedStar(4);

        Assert.Contains(_f.ScreenErrors, e => e.Contains("starsIngame has 3 entries; entry 3 is needed", StringComparison.Ordinal));
        Assert.Single(_f.Haptics);
    }

    /// <summary>
    /// Right is positive input but a negative angle, so dir 0.5 with limit 90 gives -45. Without
    /// input the start angle is multiplied by wheelTurnMulRev: -40 x 0.5 = -20, and 80 x 2 = 160 is
    /// cut to 90.
    /// </summary>
    public static TheoryData<float, float, float, float, float> WheelCases => new()
    {
        // start angle, dir, wheelTurnMulRev, wheelMinMax (symmetric limit), expected angle
        { 0f, 1f, 1f, 90f, -90f },
        { 0f, -1f, 1f, 90f, 90f },
        { 0f, 0.5f, 1f, 90f, -45f },
        { 0f, 3f, 1f, 90f, -90f }, // beyond the input range
        { 30f, 0f, 1f, 90f, 30f },
        { 30f, 0f, 0f, 90f, 0f },
        { -40f, 0f, 0.5f, 90f, -20f }, // read as 320 degrees, taken as -40
        { 80f, 0f, 2f, 90f, 90f }, // held to the limits
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_turns_to_its_target_angle(float start, float dir, float mulRev, float limit, float expected)
    {
        var level = _f.StartLevel(2);
        level.Hud.wheelTurnMulRev = mulRev;
        level.Hud.wheelMinMax = new Vector2(-limit, limit);
        level.Wheel.Rotation = MathUtil.Euler(0f, 0f, start);
        _f.World.Step(0.02f); // frame time x 50 = 1: the wheel reaches its target in one call

        level.Hud.steer(dir);

        Assert.Equal(expected, SignedZ(level.Wheel), 3);
    }

    [Fact]
    public void Uneven_limits_map_right_to_the_minimum_and_left_to_the_maximum()
    {
        var level = _f.StartLevel(2);
        // Each direction scales to its own limit: full right gives -30 and full left 60. The
        // second call needs no new step, since the frame time still gives a full move.
        level.Hud.wheelMinMax = new Vector2(-30f, 60f);
        _f.World.Step(0.02f);

        level.Hud.steer(1f);
        Assert.Equal(-30f, SignedZ(level.Wheel), 3);
        level.Hud.steer(-1f);
        Assert.Equal(60f, SignedZ(level.Wheel), 3);
    }

    [Fact]
    public void A_short_frame_moves_the_wheel_part_of_the_way()
    {
        var level = _f.StartLevel(2);
        // 0.01 x 50 = 0.5, so the wheel covers half the way from 0 to -90 and stands at -45.
        _f.World.Step(0.01f); // factor 0.5
        level.Hud.steer(1f);

        var expected = MathUtil.Nlerp(Quaternion.Identity, MathUtil.Euler(0f, 0f, -90f), 0.5f);
        Assert.True(Quaternion.Dot(expected, level.Wheel.Rotation) > 0.99999f);
        Assert.Equal(-45f, SignedZ(level.Wheel), 2);
    }

    [Fact]
    public void Swapping_steps_the_trail_colour_and_wraps_to_zero_after_the_last()
    {
        var level = _f.StartLevel(2);

        level.Hud.swapColor();
        Assert.Equal(1, _f.World.PlayerPrefs.GetInt("trailCol"));
        Assert.Same(_f.LineMaterials[1], level.Trail.Material);

        // With three colours the index goes 1, 2 and back to 0, and the road takes the matching
        // track colour along with the trail.
        level.Hud.swapColor();
        level.Hud.swapColor();
        Assert.Equal(0, _f.World.PlayerPrefs.GetInt("trailCol"));
        Assert.Same(_f.LineMaterials[0], level.Trail.Material);
        Assert.Equal(_f.TrackColors[0].ToVector4(), level.Road.Material.GetVector("Color_1"));
    }

    [Fact]
    public void A_first_swap_without_a_stored_colour_stores_1_and_changes_nothing()
    {
        var level = _f.StartLevel(2);
        // Removed after the level has started, so the display already shows colour 0 while the
        // swap finds nothing stored.
        _f.World.PlayerPrefs.DeleteKey("trailCol");

        level.Hud.swapColor();

        Assert.Equal(1, _f.World.PlayerPrefs.GetInt("trailCol"));
        Assert.Same(_f.LineMaterials[0], level.Trail.Material);
        Assert.Equal(_f.LineMaterials[0].Color, level.Line.Color);
    }

    [Fact]
    public void A_stored_colour_outside_this_levels_palette_is_reported_and_leaves_the_colours()
    {
        // Stored before the level starts, since start-up is what reads it; valid entries are 0 to
        // 2.
        _f.World.PlayerPrefs.SetInt("trailCol", 7);
        var level = _f.StartLevel(2);

        Assert.Contains(_f.ScreenErrors, e => e.Contains("lineMaterials has 3 entries; entry 7 is needed", StringComparison.Ordinal));
        Assert.Null(level.Trail.Material);
        // The car is still released after 3.75 s, so the bad colour does not hold up the start.
        Assert.Equal(3.75, _f.SecondsUntil(() => level.Released));
    }

    /// <summary>
    /// Turns an angle read as 0 to 360 into -180 to 180 so it can be compared with the signed
    /// limits: 320 becomes -40, while 90 stays 90.
    /// </summary>
    private static float SignedZ(Transform t)
    {
        float a = t.EulerAngles.Z;
        return a > 180f ? a - 360f : a;
    }
}
