/*
 * Runs a ProgressionChecker through simulated frames and checks what it leaves behind: the track
 * and time textures, the reported calls, dust, haptic ticks, fuel, stars and the driven path. Most
 * tests get a rig and a checker from Level, place the drawers with AtRow or OffTrack, call Step
 * and then read the rig. Drawers must be placed before the Step they are meant for, since painting
 * happens inside the frame. The default textures have 16 rows and the default brush covers four,
 * so many expected shares are sixteenths. The last test replaces hand placement with a car steered
 * by scripted input.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Driving;

public sealed class ProgressionCheckerTests
{
    /// <summary>
    /// The grey of a time pixel that was painted and then aged once. As the tests use it, the first
    /// argument is the starting grey, the second the step per ageing and the third the number of
    /// ageings.
    /// </summary>
    private static readonly Color FirstGrey = CoverageRig.AgedGrey(0.1f, 0.1f, 1);

    /// <summary>
    /// The settings callback goes in with the checker, so values such as brushSize are in place
    /// before the first Step. Drawers can still be placed after this returns.
    /// </summary>
    private static (CoverageRig Rig, ProgressionChecker Checker) Level(CoverageRigOptions o, Action<ProgressionChecker>? configure = null)
    {
        var rig = CoverageRig.Build(o);
        var checker = rig.AddChecker(configure);
        return (rig, checker);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, because a position taken from the path can
    /// differ from the expected one in its last bits.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Puts every drawer far off the straight track (it paints nothing there).</summary>
    private static void OffTrack(CoverageRig rig)
    {
        foreach (var d in rig.Drawers)
        {
            // Z points sideways from the straight track. A drawer reaches 1 unit by default, so 30
            // is far outside.
            d.Position = new Vector3(0f, 0f, 30f);
        }
    }

    /// <summary>
    /// Half the brush size is rounded to the nearest whole number, with ties going to the even one:
    /// 1 gives 0.5 and then 0, 3 gives 1.5 and then 2, 5 gives 2.5 and then 2. Truncating or
    /// rounding ties up would fail here, and the result decides where the painted rows begin.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    public void BrushHalfRoundsHalvesToEven(int brushSize, int expected)
    {
        var (rig, checker) = Level(new CoverageRigOptions(), c => c.brushSize = brushSize);
        OffTrack(rig);
        rig.Step();
        Assert.Equal(expected, checker.brushHalf);
    }

    /// <summary>
    /// The two setFuel 1 calls come from different moments: one belongs to the player's start,
    /// together with setProgress 0, and the other to the frame's fuel update. The checker in the
    /// next test, which is not the player, reports just the second.
    /// </summary>
    [Fact]
    public void ThePlayersCheckerClearsBothTexturesAndFillsTheBarsAtStart()
    {
        var (rig, checker) = Level(new CoverageRigOptions());
        OffTrack(rig);
        rig.Step();

        Assert.Equal(16, CoverageRig.RowsOf(rig.TrackTex, Color.Clear).Length);
        Assert.Equal(16, CoverageRig.RowsOf(rig.TimeTex, Color.Clear).Length);
        Assert.Equal(["setProgress 0", "setFuel 1", "setFuel 1"], rig.Report.Calls);
        // Compared bit by bit, since the expected greys of the other tests are computed from this
        // same 0.1.
        Assert.True(CoverageRig.SameBits(new Color(0.1f, 0.1f, 0.1f, 0.1f), checker.drawAlphaBase));
    }

    [Fact]
    public void AnotherCheckerLeavesTheTexturesAsTheyAre()
    {
        // The drawers are moved off the track here too, so the white rows cannot come from
        // painting.
        var (rig, _) = Level(new CoverageRigOptions(), c => c.isPlayer = false);
        OffTrack(rig);
        rig.Step();

        // Textures start white; only the player's checker wipes them, and ageing keeps white as it is.
        Assert.Equal(16, CoverageRig.RowsOf(rig.TrackTex, Color.White).Length);
        Assert.Equal(16, CoverageRig.RowsOf(rig.TimeTex, Color.White).Length);
        Assert.Equal(["setFuel 1"], rig.Report.Calls);
    }

    /// <summary>
    /// Painting starts brushHalf rows before the drawer's row and runs for brushSize rows. At row
    /// 8, sizes 3 and 4 both have a half of 2 and start at row 6; size 3 ends at 8 and size 4 at 9.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 8 })]
    [InlineData(2, new[] { 7, 8 })]
    [InlineData(3, new[] { 6, 7, 8 })]
    [InlineData(4, new[] { 6, 7, 8, 9 })]
    [InlineData(5, new[] { 6, 7, 8, 9, 10 })]
    public void TheBrushPaintsRowsAroundTheDrawersSlice(int brushSize, int[] rows)
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o, c => c.brushSize = brushSize);
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        Assert.Equal(rows, CoverageRig.RowsOf(rig.TrackTex, Color.White));
        Assert.Equal(16 - rows.Length, CoverageRig.RowsOf(rig.TrackTex, Color.Clear).Length);
        // A new time pixel is written and aged in the same painting, so it is already one step
        // past drawAlphaBase when the frame ends.
        Assert.Equal(rows, CoverageRig.RowsOf(rig.TimeTex, FirstGrey));
        Assert.Equal(16 - rows.Length, CoverageRig.RowsOf(rig.TimeTex, Color.Clear).Length);
        // Progress is the painted rows over the texture's 16 rows: brush size 3 gives 3 / 16 =
        // 0.1875.
        Assert.Equal(rows.Length / 16f, checker.progress);
    }

    /// <summary>
    /// The default brush of four starts two rows back, so row 0 asks for -2 to 1 and row 16 for 14
    /// to 17. Repeat folds both onto 14, 15, 0 and 1. Clamp presses the outside rows onto the end
    /// row, which leaves two distinct rows.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 0f, new[] { 0, 1, 14, 15 })]
    [InlineData(TextureWrapMode.Repeat, 16f, new[] { 0, 1, 14, 15 })]
    [InlineData(TextureWrapMode.Clamp, 0f, new[] { 0, 1 })]
    [InlineData(TextureWrapMode.Clamp, 16f, new[] { 14, 15 })]
    public void RowsPastEitherEndGoThroughTheWrapMode(TextureWrapMode wrap, float row, int[] rows)
    {
        var o = new CoverageRigOptions { Wrap = wrap };
        var (rig, checker) = Level(o);
        rig.Drawers[0].Position = rig.AtRow(row, o);
        rig.Step();

        Assert.Equal(rows, CoverageRig.RowsOf(rig.TrackTex, Color.White));
        // A clamped row painted twice in one painting is new only the first time, and ages once.
        Assert.Equal(rows, CoverageRig.RowsOf(rig.TimeTex, FirstGrey));
        // A row counts once however often it was hit, so clamping gives 2 / 16 and repeating gives
        // 4 / 16.
        Assert.Equal(rows.Length / 16f, checker.progress);
    }

    /// <summary>
    /// Ageing runs once per drawer in a pass, whether or not that drawer reaches the track. Adding
    /// a drawer therefore makes the greys climb faster.
    /// </summary>
    [Fact]
    public void TwoDrawersAgeTheTimeTextureTwicePerPass()
    {
        var o = new CoverageRigOptions { Drawers = 2 };
        var (rig, _) = Level(o, c => c.brushSize = 1);
        rig.Drawers[0].Position = rig.AtRow(3, o);
        rig.Drawers[1].Position = rig.AtRow(10, o);
        rig.Step();

        // Row 3 was painted first and aged by both paintings; row 10 only by the second.
        Assert.Equal([3], CoverageRig.RowsOf(rig.TimeTex, CoverageRig.AgedGrey(0.1f, 0.1f, 2)));
        Assert.Equal([10], CoverageRig.RowsOf(rig.TimeTex, CoverageRig.AgedGrey(0.1f, 0.1f, 1)));

        // With both drawers away the pass still ages twice: row 3 goes from two ageings to four,
        // row 10 from one to three.
        OffTrack(rig);
        rig.Step();
        Assert.Equal([3], CoverageRig.RowsOf(rig.TimeTex, CoverageRig.AgedGrey(0.1f, 0.1f, 4)));
        Assert.Equal([10], CoverageRig.RowsOf(rig.TimeTex, CoverageRig.AgedGrey(0.1f, 0.1f, 3)));

        // The grey climbs to white and stays there, clamped exactly.
        rig.Step(10);
        Assert.Equal([3, 10], CoverageRig.RowsOf(rig.TimeTex, Color.White));
        // Ageing leaves clear pixels clear. The test for new track depends on this, because a
        // clear time pixel is what marks track as not yet covered.
        Assert.Equal(14, CoverageRig.RowsOf(rig.TimeTex, Color.Clear).Length);
    }

    /// <summary>
    /// Track counts as new while its time pixels are clear. That one condition switches the dust on
    /// and lets a haptic tick through; a hapticDelay of 0 keeps the timer from holding a tick back
    /// here.
    /// </summary>
    [Fact]
    public void DustAndHapticTicksMarkOnlyNewlyCoveredTrack()
    {
        var o = new CoverageRigOptions();
        var (rig, _) = Level(o, c => c.hapticDelay = 0f);
        var dust = rig.Emitters[0];
        var otherDust = rig.Emitters[1];
        var otherDustAt = otherDust.Transform.Position;

        rig.Drawers[0].Position = rig.AtRow(8, o) + new Vector3(0f, 0f, 0.5f);
        rig.Step();
        Assert.True(dust.Emitting && otherDust.Emitting);
        Assert.Equal([1], rig.HapticFrames);
        // The first emitter moves to the point on the path, not to the drawer half a unit beside
        // it. The second switches on but keeps its place.
        Near(rig.AtRow(8, o), dust.Transform.Position);
        Assert.Equal(otherDustAt, otherDust.Transform.Position);
        // Copies are taken because later steps write into the same textures.
        var covered = rig.TrackTex.Pixels.ToArray();
        var painted = rig.TimeTex.Pixels.ToArray();

        // Again over the same rows: nothing new, so no dust and no tick, and no new time pixels.
        rig.Step();
        Assert.False(dust.Emitting || otherDust.Emitting);
        Assert.Equal([1], rig.HapticFrames);
        Assert.Equal(covered, rig.TrackTex.Pixels.ToArray());
        // Ageing changes the greys between the two passes, so the pixels cannot be compared as a
        // whole. An unchanged number of clear ones shows that no new pixel was written.
        Assert.Equal(painted.Count(p => p == Color.Clear), rig.TimeTex.Pixels.ToArray().Count(p => p == Color.Clear));

        // Off the track: no painting, no progress report, dust off.
        int calls = rig.Report.PaintingCalls().Count;
        rig.Drawers[0].Position = rig.AtRow(12, o) + new Vector3(0f, 0f, 1.01f);
        rig.Step();
        Assert.False(dust.Emitting);
        // PaintingCalls leaves out the setFuel calls, which continue from frame to frame and would
        // hide that painting reported nothing.
        Assert.Equal(calls, rig.Report.PaintingCalls().Count);
        Assert.Equal(covered, rig.TrackTex.Pixels.ToArray());

        // Exactly at maxDist is still within reach.
        rig.Drawers[0].Position = rig.AtRow(12, o) + new Vector3(0f, 0f, 1f);
        rig.Step();
        Assert.True(dust.Emitting);
        // The fourth Step covers rows 10 to 13 for the first time, so frame 4 gets a tick while
        // frames 2 and 3 have none.
        Assert.Equal([1, 4], rig.HapticFrames);
    }

    /// <summary>
    /// Drawers paint in list order and the later one overrides the emitters. Row 12 is covered
    /// beforehand, so 3 then 12 ends on old track and gives false, while 12 then 3 ends on new
    /// track and gives true. With both at 3, the first drawer has already covered the rows when the
    /// second looks.
    /// </summary>
    [Theory]
    [InlineData(3f, 12f, false)]
    [InlineData(12f, 3f, true)]
    [InlineData(3f, 3f, false)]
    public void TheDustEndsEachPassAsTheLastDrawerLeftIt(float firstRow, float secondRow, bool emitting)
    {
        var o = new CoverageRigOptions { Drawers = 2 };
        var (rig, _) = Level(o);
        rig.Drawers[0].Position = rig.AtRow(12, o);
        // Kept away so that the first pass covers rows 10 to 13 and nothing else.
        rig.Drawers[1].Position = new Vector3(0f, 0f, 30f);
        rig.Step();

        // Row 12 is covered now; whichever drawer paints last decides.
        rig.Drawers[0].Position = rig.AtRow(firstRow, o);
        rig.Drawers[1].Position = rig.AtRow(secondRow, o);
        rig.Step();
        Assert.Equal(emitting, rig.Emitters[0].Emitting);
        Assert.Equal(emitting, rig.Emitters[1].Emitting);
    }

    [Fact]
    public void HapticTicksKeepTheirDelayAndADueTickIsSkippedNotQueued()
    {
        // One row per unit of track and a one-row brush: moving the drawer one row per frame gives
        // new track in each of the first twelve frames.
        var o = new CoverageRigOptions { Width = 2, Height = 64, TrackLength = 64f };
        var (rig, _) = Level(o, c =>
        {
            c.brushSize = 1;
            c.hapticDelay = 0.05f;
        });

        // New track every frame of 0.02 s for 12 frames: a tick every third frame.
        for (int frame = 1; frame <= 12; frame++)
        {
            // The timer stands at 0.02, 0.04 and 0.06 after three frames, and 0.06 is the first
            // value past the delay of 0.05. It then starts again from zero, which puts the ticks
            // on frames 3, 6, 9 and 12.
            rig.Drawers[0].Position = rig.AtRow(frame, o);
            rig.Step(dt: 0.02f);
        }

        Assert.Equal([3, 6, 9, 12], rig.HapticFrames);

        // Eight frames over covered track, then new track: one tick at once, then the delay again.
        for (int frame = 13; frame <= 24; frame++)
        {
            // Row 5 was painted in frame 5. By frame 21 the timer has run for 9 * 0.02 = 0.18 s,
            // more than three delays, yet it gives a single tick and the next one waits until
            // frame 24.
            rig.Drawers[0].Position = rig.AtRow(frame <= 20 ? 5 : frame, o);
            rig.Step(dt: 0.02f);
        }

        Assert.Equal([3, 6, 9, 12, 21, 24], rig.HapticFrames);
    }

    /// <summary>
    /// Eight of 16 rows is a share of 0.5, which meets percentStar2 exactly and passes the first
    /// threshold in the same painting. The highest star reached is reported, with no gainedStar 1
    /// before it.
    /// </summary>
    [Fact]
    public void AJumpOfTwoStarsIsOneCall()
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o, c =>
        {
            c.brushSize = 8;
            c.percentStar2 = 0.5f;
        });
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        Assert.Equal(["setProgress 0", "setProgress 0.5", "gainedStar 2"], rig.Report.PaintingCalls());
        Assert.Equal(2, checker.stars);
    }

    /// <summary>
    /// The brush size sets the share: 5 / 16 = 0.3125 is below the first default threshold, 6 / 16
    /// = 0.375 reaches it, and 11 / 16 = 0.6875 reaches the second.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(11, 2)]
    public void StarsFollowTheThresholds(int rows, int stars)
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o, c => c.brushSize = rows);
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        Assert.Equal(stars, checker.stars);
        Assert.Equal(stars > 0 ? 1 : 0, rig.Report.Calls.Count(c => c.StartsWith("gainedStar", StringComparison.Ordinal)));
        // Even 0.6875 is short of the default win share of 0.9, so gaining stars does not end the
        // level.
        Assert.False(checker.gameOver);
    }

    /// <summary>
    /// The fourth Step paints 15 of 16 rows, a share of 0.9375, and wins. Progress is reported
    /// first, then the star, then the end of the level, so gameOver carries the stars just gained.
    /// Its entry lists stars, share, number of recorded path points and the path's position.
    /// </summary>
    [Fact]
    public void WinningStopsTheCarAndTheInputAndReportsOnce()
    {
        var o = new CoverageRigOptions { PathPosition = new Vector3(3f, 0f, 5f) };
        var (rig, checker) = Level(o, c => c.brushSize = 15);
        rig.World.Input.SetPointer(true, new Vector2(500f, 100f));
        // Three frames away from the track let the car steer and one path point be recorded before
        // the winning frame.
        OffTrack(rig);
        rig.Step(3, dt: 0.125f);
        Assert.Equal(1f, rig.CarController.steerDir);

        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        // With the defaults the level is won at 0.9 with two stars: the third needs a share of 1.
        Assert.Equal(["setProgress 0", "setProgress 0.9375", "gainedStar 2", "gameOver 2 0.9375 1 <3, 0, 5>"], rig.Report.PaintingCalls());
        // The report receives the checker's own list, so a point added later would show up in it
        // too.
        Assert.Same(checker.drivenPath, rig.Report.GameOverPath);
        Assert.True(checker.gameOver);
        Assert.False(checker.active);
        Assert.False(rig.Input.Enabled);
        Assert.False(rig.CarController.active);
        Assert.Equal(0f, rig.CarController.steerDir);

        // Afterwards nothing is painted, recorded or reported, but the time texture still ages.
        int calls = rig.Report.Calls.Count;
        var covered = rig.TrackTex.Pixels.ToArray();
        var times = rig.TimeTex.Pixels.ToArray();
        // Row 0 is unpainted, so a checker still in play would paint it, and twenty frames are
        // long enough for another path point.
        rig.Drawers[0].Position = rig.AtRow(0, o);
        rig.Step(20);
        Assert.Equal(calls, rig.Report.Calls.Count);
        Assert.Equal(covered, rig.TrackTex.Pixels.ToArray());
        Assert.NotEqual(times, rig.TimeTex.Pixels.ToArray());
        Assert.False(rig.Emitters[0].Emitting);
        Assert.Single(checker.drivenPath);
        Assert.Equal(1, rig.Report.GameOvers);
    }

    /// <summary>
    /// With the threshold at 0.9, the winning share of 0.9375 earns the third star in the same
    /// painting, before the end is reported. The level is won in the first frame, so gameOver
    /// counts no path points.
    /// </summary>
    [Fact]
    public void TheThirdStarNeedsItsThresholdBelowTheWinShare()
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o, c =>
        {
            c.brushSize = 15;
            c.percentStar3 = 0.9f;
        });
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        Assert.Equal(["setProgress 0", "setProgress 0.9375", "gainedStar 3", "gameOver 3 0.9375 0 <0, 0, 0>"], rig.Report.PaintingCalls());
        Assert.Equal(3, checker.stars);
    }

    /// <summary>
    /// A frame drains fuelDrainSpd * frame time * speed. The velocity (3, 0, 4) has a length of 5,
    /// so the tank loses 0.01 / 60 * 5, about 0.00083. At rest the speed is 0 and the fuel stays at
    /// exactly 1.
    /// </summary>
    [Fact]
    public void FuelDrainsWithSpeedAndNotAtRest()
    {
        var (rig, checker) = Level(new CoverageRigOptions(), c => c.fuelDrainSpd = 0.01f);
        OffTrack(rig);
        rig.Step();
        Assert.Equal(1f, checker.fuel);

        rig.CarController.rb!.Velocity = new Vector3(3f, 0f, 4f);
        rig.Step();
        // There is no tolerance here, so reordering the factors could change the last bit and fail
        // the test.
        Assert.Equal(1f - 0.01f * (1f / 60f) * 5f, checker.fuel);
        Assert.Equal("setFuel " + ReportLog.Exact(checker.fuel), rig.Report.Calls[^1]);
    }

    /// <summary>
    /// At a speed of 100 one frame empties the tank, and the fuel stops at exactly 0. That ends the
    /// player's level; the other checker reports the 0 and stays in play.
    /// </summary>
    [Fact]
    public void EmptyFuelEndsTheLevelOnlyForThePlayer()
    {
        var (player, playerChecker) = Level(new CoverageRigOptions());
        var (other, otherChecker) = Level(new CoverageRigOptions(), c => c.isPlayer = false);
        foreach (var rig in new[] { player, other })
        {
            OffTrack(rig);
            rig.Step();
            rig.CarController.rb!.Velocity = new Vector3(0f, 0f, 100f);
            rig.Step();
        }

        Assert.Equal(0f, playerChecker.fuel);
        Assert.True(playerChecker.gameOver);
        Assert.Equal(1, player.Report.GameOvers);

        Assert.Equal(0f, otherChecker.fuel);
        Assert.False(otherChecker.gameOver);
        Assert.Equal("setFuel 0", other.Report.Calls[^1]);
    }

    /// <summary>
    /// The tank loses 1000 / 60 * 0.1, about 1.67, in one frame, more than the 1 it holds, while
    /// the car moves less than 0.002 units. The 16-row brush would cover the whole track, but the
    /// end comes before painting, so it is reported with no stars and a share of 0.
    /// </summary>
    [Fact]
    public void FuelAndWinInOneFrameEndTheLevelOnceOnFuel()
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o, c => c.brushSize = 16);
        OffTrack(rig);
        rig.Step();

        // This frame's painting would win, but the empty tank ends the level first, in Update. (A slow car with a
        // thirsty engine, so the drawer stays on the track.)
        checker.fuelDrainSpd = 1000f;
        rig.CarController.rb!.Velocity = new Vector3(0f, 0f, 0.1f);
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        Assert.Equal(1, rig.Report.GameOvers);
        Assert.Equal("gameOver 0 0 0 <0, 0, 0>", rig.Report.Calls.Single(c => c.StartsWith("gameOver", StringComparison.Ordinal)));
        Assert.Empty(CoverageRig.RowsOf(rig.TrackTex, Color.White));
        Assert.Equal(0f, checker.progress);
    }

    /// <summary>
    /// Four frames of 0.125 s make two points, both from drawer 0 at Z 50. Drawer 1 is on the track
    /// at row 2 and adds nothing to the path.
    /// </summary>
    [Fact]
    public void ThePathIsRecordedEveryDelayFromTheFirstDrawerEvenOffTheTrack()
    {
        var o = new CoverageRigOptions { Drawers = 2 };
        var (rig, checker) = Level(o);
        rig.Drawers[0].Position = new Vector3(1f, 0f, 50f);
        rig.Drawers[1].Position = rig.AtRow(2, o);

        rig.Step(4, dt: 0.125f);
        Assert.Equal([new Vector3(1f, 0f, 50f), new Vector3(1f, 0f, 50f)], checker.drivenPath);
        // The line is refreshed together with the list, so the two must hold the same points.
        Assert.Equal(checker.drivenPath, rig.Line.Positions.ToArray());

        // A long frame records one point, not one per delay it spans.
        rig.Drawers[0].Position = new Vector3(2f, 0f, 50f);
        rig.Step(dt: 0.3f);
        Assert.Equal(3, checker.drivenPath.Count);
        Assert.Equal(new Vector3(2f, 0f, 50f), checker.drivenPath[^1]);
        Assert.Equal(3, rig.Line.PositionCount);
    }

    /// <summary>
    /// Three inactive frames add three ageings to the one from the first frame, hence four.
    /// Painting, reports, path points and dust all stop meanwhile.
    /// </summary>
    [Fact]
    public void WhileInactiveTheTrackOnlyAges()
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o);
        rig.Drawers[0].Position = rig.AtRow(4, o);
        rig.Step();
        Assert.True(rig.Emitters[0].Emitting);

        checker.active = false;
        int calls = rig.Report.Calls.Count;
        rig.Drawers[0].Position = rig.AtRow(10, o);
        rig.Step(3, dt: 0.125f);

        Assert.Equal(calls, rig.Report.Calls.Count);
        Assert.Empty(checker.drivenPath);
        Assert.Equal([2, 3, 4, 5], CoverageRig.RowsOf(rig.TrackTex, Color.White));
        Assert.Equal([2, 3, 4, 5], CoverageRig.RowsOf(rig.TimeTex, CoverageRig.AgedGrey(0.1f, 0.1f, 4)));
        Assert.False(rig.Emitters[0].Emitting);

        // Back on, the overdue path point comes at once.
        checker.active = true;
        // A frame of 0.01 s is too short to earn a path point: the timer kept running through the
        // 0.375 s of inactivity.
        rig.Step(dt: 0.01f);
        Assert.Single(checker.drivenPath);
        Assert.Equal([2, 3, 4, 5, 8, 9, 10, 11], CoverageRig.RowsOf(rig.TrackTex, Color.White));
    }

    /// <summary>
    /// Both 0.125 and 0.25 are exact in binary, so the timer equals its delay in the second frame,
    /// and equal is enough to paint. A step such as 0.1 would leave the result to rounding.
    /// </summary>
    [Fact]
    public void PaintingTimersWaitTheirDelay()
    {
        var o = new CoverageRigOptions();
        var (rig, _) = Level(o, c => c.drawTrackDelay = 0.25f);
        rig.Drawers[0].Position = rig.AtRow(4, o);
        rig.Step(dt: 0.125f);
        Assert.Empty(CoverageRig.RowsOf(rig.TrackTex, Color.White));
        rig.Step(dt: 0.125f);
        Assert.Equal([2, 3, 4, 5], CoverageRig.RowsOf(rig.TrackTex, Color.White));
    }

    /// <summary>
    /// The checker must not rely on its own earlier painting, because other code may write to the
    /// textures between frames. Here the track is wiped and one time pixel is set to a grey of 0.5.
    /// </summary>
    [Fact]
    public void TexturesChangedByOthersAreReadAgain()
    {
        var o = new CoverageRigOptions();
        var (rig, checker) = Level(o);
        rig.Drawers[0].Position = rig.AtRow(4, o);
        rig.Step();

        rig.TrackTex.Fill(Color.Clear);
        rig.TrackTex.Apply();
        rig.TimeTex.SetPixel(0, 12, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        rig.TimeTex.Apply();
        rig.Drawers[0].Position = rig.AtRow(12, o);
        rig.Step();

        Assert.Equal([10, 11, 12, 13], CoverageRig.RowsOf(rig.TrackTex, Color.White));
        // Rows 2 to 5 were wiped and no longer count, which leaves 4 / 16; with them the share
        // would be 0.5.
        Assert.Equal(0.25f, checker.progress);

        // Row 12's first pixel was already grey, so only its other pixels were new; all of it aged.
        var aged = CoverageRig.AgedGrey(0.5f, 0.1f, 1);
        Assert.True(CoverageRig.SameBits(aged, rig.TimeTex.GetPixel(0, 12)));
        Assert.True(CoverageRig.SameBits(FirstGrey, rig.TimeTex.GetPixel(1, 12)));
    }

    /// <summary>
    /// The checker stands alone in an empty world. RethrowExceptions lets an exception from a frame
    /// fail the test, so getting through the loop shows that play goes on.
    /// </summary>
    [Fact]
    public void MissingPartsAreReportedAndPlayGoesOn()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        world.Log.Capture = true;
        var checker = world.CreateObject("car").AddComponent<ProgressionChecker>();
        checker.isPlayer = true;
        for (int i = 0; i < 5; i++)
        {
            // Five frames instead of one: a message repeated per frame would push ErrorCount past
            // the expected number.
            world.Step(1f / 60f);
        }

        string[] expected =
        [
            "no PathCreator in the loaded scenes; the track is not painted",
            "no CarController on the same object; fuel does not drain",
            "no PlayerInput on the same object; steering is not stopped when the level ends",
            "no UIManager in the loaded scenes; progress, fuel and the end of the level are not shown",
            "trackTex is not set; the track is not painted",
            "trackTimeTex is not set; the track is not painted",
            "drawers is empty; nothing is painted and no path is recorded",
            "drawPartics is empty; covering new track shows no dust",
            "haptic is not set; covering new track gives no haptic tick",
            "line is not set; the driven path is not drawn",
        ];
        foreach (string message in expected)
        {
            Assert.True(world.Log.HasCaptured(LogLevel.Error, "scene 'Untitled': ProgressionChecker on 'car': " + message), message);
        }

        Assert.Equal(expected.Length, world.Log.ErrorCount);
        Assert.Equal(1f, checker.fuel);
    }

    /// <summary>
    /// Rows 6 to 9 give 4 / 16, and rows 10 to 13 raise that to 8 / 16, which meets the lowered win
    /// share of 0.5. Counting progress therefore works without the newness test behind dust and
    /// ticks.
    /// </summary>
    [Fact]
    public void OneTextureForBothPaintsAndCountsButNothingIsNewAndTheLevelCanBeWon()
    {
        var o = new CoverageRigOptions();
        var rig = CoverageRig.Build(o);
        var checker = rig.AddChecker(c =>
        {
            c.trackTimeTex = c.trackTex;
            c.winPercentage = 0.5f;
        });
        rig.Drawers[0].Position = rig.AtRow(8, o);
        rig.Step();

        // A painted pixel is white when the time side looks at it, so it is never clear: never newly covered.
        Assert.True(rig.World.Log.HasCaptured(LogLevel.Warning,
            "scene 'Untitled': ProgressionChecker on 'car': trackTex and trackTimeTex are the same texture; the track is " +
            "painted and counted, but covering new track shows no dust and gives no haptic tick"));
        Assert.DoesNotContain(rig.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("ProgressionChecker", StringComparison.Ordinal));
        Assert.Equal([6, 7, 8, 9], CoverageRig.RowsOf(rig.TrackTex, Color.White));
        Assert.Equal(4f / 16f, checker.progress);
        Assert.False(rig.Emitters[0].Emitting);
        Assert.Empty(rig.HapticFrames);

        rig.Drawers[0].Position = rig.AtRow(12, o);
        rig.Step();
        Assert.Equal(8f / 16f, checker.progress);
        Assert.True(checker.gameOver);
        Assert.Contains(rig.Report.Calls, call => call.StartsWith("gameOver 1 0.5", StringComparison.Ordinal));
    }

    /// <summary>
    /// Car, input and checker run together here. A lap is 2 * pi * 10, about 63 units, so at a
    /// speed of 10 it takes a little over six seconds, well inside the limit of 1200 frames.
    /// </summary>
    [Fact]
    public void AScriptedDriveRoundALoopPaintsTheTrackAndEndsTheLevel()
    {
        var o = new CoverageRigOptions { LoopRadius = 10f, Width = 4, Height = 64, Drawers = 2, DrivingCar = true };
        var rig = CoverageRig.Build(o);
        rig.Drawers[0].LocalPosition = new Vector3(0.4f, -0.5f, 0f);
        rig.Drawers[1].LocalPosition = new Vector3(-0.4f, -0.5f, 0f);
        var car = rig.CarController;

        // Full right lock turns the heading one radian a second: at a speed of 10 that is the loop's radius.
        car.acc = car.accSticky = 60f;
        car.maxVel = car.maxVelSticky = 10f;
        car.turnSpd = 180f / MathF.PI;
        var checker = rig.AddChecker(c =>
        {
            c.maxDist = 1.5f;
            // At a speed of 10 this drains about 0.02 a second, so the level ends through painting
            // and not through an empty tank.
            c.fuelDrainSpd = 0.002f;
            c.drawTrackDelay = 0.025f;
        });

        var host = new HeadlessHost(rig.World, new HeadlessHostOptions
        {
            Script = new InputScript().HoldSide(ScreenSide.Right, ScriptTime.Frames(1), ScriptTime.End),
        });
        var shares = new List<float>();
        // The frame limit stops the loop if the car misses the track and the level does not end. A
        // share is sampled once per 60 frames, for the failure message and the growth check.
        for (int frame = 0; frame < 1200 && !checker.gameOver; frame++)
        {
            host.Driver.RunFrame();
            if (frame % 60 == 0)
            {
                shares.Add(checker.progress);
            }
        }

        Assert.True(checker.gameOver, $"the level did not end; shares by second: {string.Join(", ", shares)}");
        Assert.True(checker.progress >= 0.9f);
        Assert.True(checker.fuel > 0f);
        // The count is checked first, so the indexing after it is not reached with too few
        // samples.
        Assert.True(shares.Count >= 3 && shares[1] > shares[0] && shares[^1] > shares[1], string.Join(", ", shares));
        Assert.Equal(1, rig.Report.GameOvers);
        Assert.True(checker.drivenPath.Count > 10);
        // Errors that name UIManager are let through; another error during the drive fails the
        // test.
        Assert.DoesNotContain(rig.World.Log.Captured, e => e.Level == LogLevel.Error && !e.Message.Contains("UIManager", StringComparison.Ordinal));
    }
}
