/*
 * Plans the generated levels and checks each one alone and the whole list as a series. Plan finds
 * a design by its level number and runs the generator with one shared calibration and one pair of
 * sampling limits, failing with the generator's own problems if no plan comes back. The per-level
 * tests take their numbers from GeneratedLevels, while the series test compares neighbours in
 * LevelDesigns.All, so it relies on the order of that list. The hairpin test brings its own design
 * to see a refusal. MaxAbs and Circumradius measure the sampled points directly.
 */
using System.Numerics;
using _Project;
using Engine.Data;
using Engine.Paths;
using static _Project.TrackCorner;

namespace Game.Tests.LevelGen;

/// <summary>The designs as the generator plans them: every level drivable, and each one harder than the last.</summary>
public sealed class LevelDesignTests
{
    // The template's path sampling (scenes/Level1.scene.json); the generator reads it from there.
    private const float MaxAngleError = 2f;
    private const float MinVertexSpacing = 0.3f;

    // The committed first stars.
    private static readonly LevelCalibration Calibration =
        LevelCalibration.Read(new ContentStore(Path.Combine(AppContext.BaseDirectory, "content")), out _) ?? new LevelCalibration();

    /// <summary>
    /// Only the level number goes into a row, so a failing case is named by its level and each test
    /// plans that level afresh.
    /// </summary>
    public static TheoryData<int> GeneratedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var design in LevelDesigns.All)
        {
            data.Add(design.Level);
        }

        return data;
    }

    [Fact]
    public void There_is_one_design_for_every_generated_level_in_order()
    {
        // The count is last minus first plus one because both ends belong to the range. Comparing
        // the sequences also fails on a gap, a duplicate or a wrong order.
        Assert.Equal(
            Enumerable.Range(LevelDifficulty.FirstLevel, LevelDifficulty.LastLevel - LevelDifficulty.FirstLevel + 1),
            LevelDesigns.All.Select(d => d.Level));
        // The two counts agree only if no subject is used twice.
        Assert.Equal(LevelDesigns.All.Count, LevelDesigns.All.Select(d => d.Subject).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void Every_design_makes_a_closed_flat_track_of_the_right_size_whose_road_never_touches_itself(int level)
    {
        var plan = Plan(level);

        var path = plan.Track.Path;
        Assert.True(path.IsClosedLoop);
        Assert.Equal(PathSpace.XZ, path.Space);
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.Equal(0f, path.GetPoint(i).Y);
        }

        Assert.InRange(plan.Track.Span, LevelTrack.MinSpan, LevelTrack.MaxSpan);

        // Centred on the track object, so the results screen's drawing sits in the middle of its picture.
        Assert.InRange(plan.Track.Width / 2f, MaxAbs(path, p => p.X) - 0.02f, MaxAbs(path, p => p.X) + 0.02f);
        // Half the depth must equal the farthest reach from the origin, within 0.02. A track 40
        // deep but shifted by 1 would reach 21 against 20 and fail.
        Assert.InRange(plan.Track.Depth / 2f, MaxAbs(path, p => p.Z) - 0.02f, MaxAbs(path, p => p.Z) + 0.02f);
    }

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void The_car_starts_on_the_track_where_it_runs_along_the_heading_every_car_starts_with(int level)
    {
        var track = Plan(level).Track;

        var onTrack = track.Path.GetClosestPointOnPath(track.Start);
        Assert.True(Vector3.Distance(onTrack, track.Start) < 0.01f, $"the start {track.Start} is off the track");
        var along = track.Path.GetDirectionAtDistance(track.Path.GetClosestDistanceAlongPath(track.Start));
        // For unit directions 0.999 allows about 2.5 degrees of turn. The sign counts too: a track
        // run the other way round gives -1 and fails.
        Assert.True(Vector3.Dot(along, Vector3.UnitZ) > 0.999f, $"the track runs along {along} at the start");
    }

    [Fact]
    public void Each_level_is_at_least_as_hard_as_the_one_before_and_the_last_is_harder_than_the_first()
    {
        var plans = LevelDesigns.All.Select(d => Plan(d.Level)).ToList();
        for (int i = 1; i < plans.Count; i++)
        {
            var (before, now) = (plans[i - 1].Difficulty, plans[i].Difficulty);
            string which = $"level {plans[i].Design.Level} against {plans[i - 1].Design.Level}";
            Assert.True(now.RoadWidth <= before.RoadWidth, $"{which}: the road widens");
            Assert.True(now.TightRadius <= before.TightRadius, $"{which}: the bends loosen");
            Assert.True(now.FuelLaps <= before.FuelLaps, $"{which}: the tank lasts longer");
            Assert.True(now.WinPercentage >= before.WinPercentage, $"{which}: the win needs less");
            // The pass target must fall at every step, where the four checks above accept an equal
            // value.
            Assert.True(now.PassTarget < before.PassTarget, $"{which}: a player should pass it as often");

            // Fuel per lap, as the scene holds it: the share of the tank one lap of this track takes.
            float lapBefore = plans[i - 1].FuelDrainSpeed * plans[i - 1].Track.Path.Length;
            float lapNow = plans[i].FuelDrainSpeed * plans[i].Track.Path.Length;
            // Drain speed is the share of the tank used per unit of distance, so times the length
            // it gives the share for one lap. A lap may come out cheaper than the one before by up
            // to 0.002.
            Assert.True(lapNow >= lapBefore - 0.002f, $"{which}: a lap costs {lapNow:0.###} of the tank, less than {lapBefore:0.###}");
        }

        var (first, last) = (plans[0].Difficulty, plans[^1].Difficulty);
        // The loop accepts equal neighbours, so a series that never changed its road, bends or
        // tank would get through it. The strict comparison of the two ends rules that out.
        Assert.True(last.RoadWidth < first.RoadWidth && last.TightRadius < first.TightRadius && last.FuelLaps < first.FuelLaps);
        Assert.True(last.WinPercentage > first.WinPercentage);
    }

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void The_stars_rise_to_the_win_and_a_full_tank_lasts_more_than_the_win_needs(int level)
    {
        var plan = Plan(level);
        var d = plan.Difficulty;

        Assert.True(d.PercentStar1 < d.PercentStar2 && d.PercentStar2 < d.PercentStar3);
        Assert.InRange(d.PercentStar1, LevelDifficulty.MinStar1, d.WinPercentage - LevelDifficulty.StarGap + 0.0005f);
        // The second star lies halfway between the first and the win. The tolerance is just over
        // half a hundredth, so a midpoint of 0.725 held as 0.72 or 0.73 still passes.
        Assert.Equal((d.PercentStar1 + d.WinPercentage) / 2f, d.PercentStar2, 0.0051f);
        Assert.Equal(d.WinPercentage, d.PercentStar3);
        // This is the distance a full tank lasts. A drain of 0.005 gives 200 units, which is 2
        // laps of a 100-unit track.
        float tank = 1f / plan.FuelDrainSpeed;
        Assert.InRange(tank / plan.Track.Path.Length, d.FuelLaps * 0.99f, d.FuelLaps * 1.01f);
        // The spare tenth is asked only below the first tight-tank level. With a win at 0.8 the
        // tank must last more than 0.88 laps.
        if (level < LevelDifficulty.FirstTightTankLevel)
        {
            Assert.True(d.FuelLaps > d.WinPercentage * 1.1f, "no room to drive round a missed stretch");
        }

        // The car paints and grips over the whole road, and a little beyond its edge.
        Assert.True(d.ReachFromCentre > d.RoadWidth);
    }

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void The_tightest_bend_of_the_track_as_sampled_is_the_level_s_tight_radius(int level)
    {
        var plan = Plan(level);
        var path = plan.Track.Path;

        float tightest = float.MaxValue;
        for (int i = 0; i < path.NumPoints; i++)
        {
            // The path is closed, so the neighbours wrap round the ends. Adding NumPoints before
            // the remainder keeps the index of the point before 0 from being -1.
            tightest = MathF.Min(tightest, Circumradius(path.GetPoint((i + path.NumPoints - 1) % path.NumPoints), path.GetPoint(i), path.GetPoint((i + 1) % path.NumPoints)));
        }

        // The tolerance is two percent of the radius, both ways: for 2 units anything from 1.96 to
        // 2.04 passes, so a track whose bends are all too wide fails as well.
        Assert.Equal(plan.Difficulty.TightRadius, tightest, plan.Difficulty.TightRadius * 0.02f);
    }

    [Fact]
    public void A_track_whose_road_would_run_over_itself_is_refused_with_where()
    {
        // A hairpin 4 units wide: two stretches of a 4-unit road with 3-unit bends lie on top of each other.
        var design = new LevelDesign
        {
            Level = 3, Subject = "hairpin",
            Corners = [At(0, 0, 2.5f), At(60, 0, 1.9f), At(60, 4, 1.9f), At(10, 4, 1.9f), At(10, 50, 3f), At(0, 50, 3f)],
            Look = PictureLook.From("#FFFFFF", "#000000", "#FFFFFF"),
        };

        // Build still returns a track for this design; the overlap is only found by Check, which
        // is why the two are called one after the other here.
        var track = LevelTrack.Build(design, 2f, MaxAngleError, MinVertexSpacing, out _);
        Assert.NotNull(track);
        var problems = track.Check(roadWidth: 2f, tightRadius: 1.5f);

        Assert.Contains(problems, p => p.Contains("the road passes itself", StringComparison.Ordinal) && p.Contains("it needs 5", StringComparison.Ordinal));
        // The whole generator run must turn the same design down: no plan, and the reasons in the
        // out list.
        Assert.Null(LevelGenerator.Plan(design, Calibration, MaxAngleError, MinVertexSpacing, out var planProblems));
        Assert.NotEmpty(planProblems);
    }

    private static GeneratedLevel Plan(int level)
    {
        var design = LevelDesigns.All.Single(d => d.Level == level);
        var plan = LevelGenerator.Plan(design, Calibration, MaxAngleError, MinVertexSpacing, out var problems);
        // The message is put together even when the plan is there, so the problems list must not
        // be null on success either.
        Assert.True(plan is not null, $"level {level} ({design.Subject}): {string.Join("; ", problems)}");
        return plan;
    }

    private static float MaxAbs(VertexPath path, Func<Vector3, float> axis)
    {
        float m = 0f;
        for (int i = 0; i < path.NumPoints; i++)
        {
            m = MathF.Max(m, MathF.Abs(axis(path.GetPoint(i))));
        }

        return m;
    }

    /// <summary>
    /// The radius of the circle through three points is the product of the sides over four times
    /// the area. area2 is twice the area, hence the factor 2 below. Sides 3, 4 and 5 give 60 / (2 *
    /// 12) = 2.5. The area uses X and Z only, which fits a flat track.
    /// </summary>
    private static float Circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float area2 = MathF.Abs(((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z)));
        // Points on a line, or on top of each other, have no area to divide by. The largest float
        // stands for a straight stretch and never wins the minimum.
        return area2 < 1e-6f ? float.MaxValue : ab * bc * ca / (2f * area2);
    }
}
