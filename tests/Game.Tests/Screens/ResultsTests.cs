/*
 * Checks the results screen in two phases: what gameOver changes before another frame runs, and
 * the timed reveal that follows. PlayedLevel brings a level to its driving state, PathOf supplies
 * a path, and At moves the fixture's clock to a moment measured from the gameOver call. Timings
 * are checked on the frame they name and often on the frame before it, which pins a step to a
 * single frame. Stored progress is read from the world's PlayerPrefs, and reports and haptics from
 * the fixture's records.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using Engine.Core;

namespace Game.Tests.Screens;

/// <summary>The results screen: what it stores and reports at once, and the reveal that follows.</summary>
public sealed class ResultsTests
{
    private const float D = ScreensFixture.Frame; // one path point per frame

    private readonly ScreensFixture _f = new();

    public ResultsTests()
    {
        // The fixture calls this while it builds a level scene, so it has to be set before
        // StartLevel. With one point per frame, the reveal's length follows directly from the
        // number of points.
        _f.EditLevel = o => o.Hud.revealPointDelay = D;
    }

    public static TheoryData<int, string, float, bool, string> Outcomes => new()
    {
        { 0, "Fail", 0f, false, "fail" },
        { 1, "Level Complete", 0.25f, false, "complete" },
        { 2, "Good Job!", 0.25f, false, "complete" },
        { 3, "Perfect!", 0.25f, true, "complete" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_end_of_a_level_is_stored_titled_and_reported_at_once(int stars, string title, float finalAlpha,
        bool perfect, string status)
    {
        var level = PlayedLevel(2);

        // No frame runs between this call and the checks, so they see the state the reveal starts
        // from. The share 0.125 is exact in binary and gives 12.5 percent, a true halfway case,
        // which is reported as 12 and not 13.
        level.Hud.gameOver(stars, 0.125f, PathOf(5), Vector3.Zero);

        Assert.Equal(title, level.GameOverText.Text);
        Assert.Equal(0f, level.GameOverText.Alpha);
        Assert.Equal(finalAlpha, level.FinalImage.Alpha);
        Assert.True(level.GameOverParent.ActiveSelf);
        Assert.Equal(0f, level.GameOverFader.Alpha);
        Assert.All(level.PerfectScoreElements, e => Assert.Equal(perfect, e.ActiveSelf));
        Assert.All(level.Stars, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(Vector3.Zero, level.NextButton.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, level.FailedRetryButton.Transform.LocalScale);
        Assert.False(level.Line.Enabled);

        var prefs = _f.World.PlayerPrefs;
        // Stars are stored only when better than the stored count (none counts as 0); the level passes with one.
        Assert.Equal(stars > 0, prefs.HasKey("stars1"));
        Assert.Equal(stars, prefs.GetInt("stars1", 0));
        Assert.Equal(stars > 0, prefs.HasKey("maxLevel"));
        Assert.Equal(stars > 0 ? 2 : 0, prefs.GetInt("maxLevel", 0));

        // The halfway share rounds to the even percentage.
        Assert.Equal([$"{status} Level_0002", "Progression:Level_0002 12"], _f.LevelReports.TakeLast(2));
    }

    [Theory]
    [InlineData(2, 3, 5, 1, 3, 5)] // worse than before: nothing changes
    [InlineData(2, 1, 1, 2, 2, 2)] // better: both rise
    [InlineData(2, 2, 0, 0, 2, 0)] // a failure lowers nothing
    [InlineData(1, 0, 0, 3, 3, 1)] // level 1 keeps its stars under "stars0"
    [InlineData(3, 0, 3, 1, 1, 3)] // replaying a passed level keeps "maxLevel"
    public void Stored_progress_only_ever_improves(int lvl, int storedStars, int storedMax, int earned,
        int expectedStars, int expectedMax)
    {
        string key = $"stars{lvl - 1}";
        var prefs = _f.World.PlayerPrefs;
        // Written even when the value is 0, so the key exists beforehand. The default of -1 in the
        // reads below then tells a kept 0 apart from a missing key.
        prefs.SetInt(key, storedStars);
        prefs.SetInt("maxLevel", storedMax);
        var level = PlayedLevel(lvl);

        level.Hud.gameOver(earned, 0.5f, PathOf(3), Vector3.Zero);

        Assert.Equal(expectedStars, prefs.GetInt(key, -1));
        Assert.Equal(expectedMax, prefs.GetInt("maxLevel", -1));
    }

    [Fact]
    public void A_passed_level_reveals_its_path_point_by_point_then_its_stars()
    {
        // 45 points reach past index 40, so the haptic tick that comes every 20 points is seen
        // three times, and the last point shows at 1.0 + 44/64 = 1.6875 s.
        const int n = 45;
        var level = PlayedLevel(2);
        double call = _f.Now;
        // Drops whatever was requested before the end of the level, so the full list compared at
        // the end holds only the reveal's haptics.
        _f.Haptics.Clear();

        level.Hud.gameOver(2, 0.7f, PathOf(n), Vector3.Zero);

        // Halfway through the wait the gameplay group is already transparent but its object is
        // still active, and the results have not begun to show. The switch completes at 1.0 s,
        // together with the first path point.
        At(0.5, call);
        Assert.Equal(0f, level.GamePlayFader.Alpha);
        Assert.Equal(0f, level.GameOverFader.Alpha);
        Assert.True(level.GamePlayFader.GameObject.ActiveSelf);

        At(1.0 - D, call);
        Assert.Empty(level.Line.Points);
        Assert.False(level.Line.Enabled);
        At(1.0, call);
        Assert.Equal(1f, level.GameOverFader.Alpha);
        Assert.False(level.GamePlayFader.GameObject.ActiveSelf);
        Assert.Single(level.Line.Points);
        Assert.True(level.Line.Enabled);

        // Point k shows at 1.0 + k d.
        At(1.0 + 30 * D, call);
        Assert.Equal(31, level.Line.Points.Count);
        At(1.0 + (n - 1) * D, call);
        Assert.Equal(n, level.Line.Points.Count);

        // The outcome begins half a second after the slot following the last point: 1.0 + 45/64 +
        // 0.5 = 2.203125 s. The later moments are offsets from it: picture at 0.25, stars from
        // 0.75 at quarter-second steps, confetti at 1.25 and the button full size by 1.75.
        double outcome = 1.0 + n * D + 0.5;
        At(outcome + 0.25 - D, call);
        Assert.False(level.RevealParticle.ActiveSelf);
        At(outcome + 0.25, call);
        Assert.True(level.RevealParticle.ActiveSelf);
        Assert.Equal(1f, level.FinalImage.Alpha);
        Assert.Equal(0f, level.Line.Alpha);

        At(outcome + 0.75 - D, call);
        Assert.False(level.Stars[0].GameObject.ActiveSelf);
        At(outcome + 0.75, call);
        Assert.True(level.Stars[0].GameObject.ActiveSelf);
        Assert.False(level.Stars[1].GameObject.ActiveSelf);
        At(outcome + 1.0, call);
        Assert.True(level.Stars[1].GameObject.ActiveSelf);

        At(outcome + 1.25 - D, call);
        Assert.False(level.Confetti[0].ActiveSelf);
        At(outcome + 1.25, call);
        Assert.True(level.Confetti[0].ActiveSelf);
        Assert.True(level.Confetti[1].ActiveSelf);
        // Two stars were earned, so two confetti objects are switched on and the third stays off.
        Assert.False(level.Confetti[2].ActiveSelf);
        Assert.Equal(Vector3.Zero, level.NextButton.Transform.LocalScale);

        At(outcome + 1.75, call);
        Assert.Equal(Vector3.One, level.NextButton.Transform.LocalScale);
        Assert.Equal(1f, level.GameOverText.Alpha);
        Assert.Equal(Vector3.Zero, level.FailedRetryButton.Transform.LocalScale);
        Assert.False(level.Stars[2].GameObject.ActiveSelf);
        Assert.All(level.Stars.Take(2), s => Assert.Equal(Vector3.One, s.Transform.LocalScale));

        // A Selection tick on points 0, 20 and 40, then the celebration.
        Assert.Equal(
        [
            (HapticType.Selection, 1.0), (HapticType.Selection, 1.0 + 20 * D), (HapticType.Selection, 1.0 + 40 * D),
            (HapticType.SoftImpact, outcome + 0.25), (HapticType.HeavyImpact, outcome + 0.75),
            (HapticType.HeavyImpact, outcome + 1.0), (HapticType.Success, outcome + 1.25),
        ], _f.Haptics.Select(h => (h.Type, h.At - call)));
    }

    [Fact]
    public void A_failed_level_buzzes_failure_and_grows_the_retry_button()
    {
        const int n = 3;
        var level = PlayedLevel(2);
        double call = _f.Now;
        _f.Haptics.Clear();

        level.Hud.gameOver(0, 0.2f, PathOf(n), Vector3.Zero);
        // With three points this is 1.0 + 3/64 + 0.5 = 1.546875 s. The failure haptic falls on
        // this very moment, while a passed level's first celebration haptic comes 0.25 s later.
        double outcome = 1.0 + n * D + 0.5;

        At(outcome, call);
        Assert.Equal(Vector3.Zero, level.FailedRetryButton.Transform.LocalScale);
        At(outcome + 0.5, call);
        Assert.Equal(Vector3.One, level.FailedRetryButton.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, level.NextButton.Transform.LocalScale);
        Assert.Equal(1f, level.GameOverText.Alpha);
        Assert.Equal(0f, level.FinalImage.Alpha);
        Assert.Equal(1f, level.Line.Alpha); // the drawing stays in view
        Assert.False(level.RevealParticle.ActiveSelf);
        Assert.All(level.Confetti, c => Assert.False(c.ActiveSelf));
        Assert.All(level.Stars, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(
            [(HapticType.Selection, 1.0), (HapticType.Failure, outcome)],
            _f.Haptics.Select(h => (h.Type, h.At - call)));
    }

    [Fact]
    public void The_results_panel_takes_input_only_after_the_wait()
    {
        var level = PlayedLevel(2);
        level.Hud.gameOver(1, 0.5f, PathOf(3), Vector3.Zero);
        Assert.False(level.GamePlayFader.Interactable);
        Assert.False(level.GameOverFader.Interactable);
        Assert.False(level.GameOverFader.BlocksRaycasts);

        // Runs 63 frames, one short of the full second; the single step after it is the frame on
        // which the panel must start taking input.
        _f.Run(1.0 - D);
        Assert.False(level.GameOverFader.Interactable);
        _f.Step();
        Assert.True(level.GameOverFader.Interactable);
        Assert.True(level.GameOverFader.BlocksRaycasts);
        Assert.False(level.GamePlayFader.Interactable);
    }

    [Fact]
    public void The_path_is_drawn_in_the_horizontal_plane_around_the_track_scaled_to_line_units()
    {
        var level = PlayedLevel(2);
        level.Hud.worldPathToUILineMul = 2f;
        var path = new List<Vector3> { new(3f, 1f, 4f), new(5f, 7f, -1f) };

        level.Hud.gameOver(1, 0.5f, path, new Vector3(1f, 9f, 2f));
        _f.Run(2);

        // The origin is subtracted, height is dropped and x and z are scaled by 2: (3 - 1, 4 - 2)
        // gives (4, 4), and (5 - 1, -1 - 2) gives (8, -6).
        Assert.Equal([new Vector2(4f, 4f), new Vector2(8f, -6f)], level.Line.Points);
        Assert.Equal(2, path.Count); // the coverage's list is left as it was
    }

    [Fact]
    public void An_empty_path_keeps_the_line_hidden_and_goes_straight_to_the_outcome()
    {
        var level = PlayedLevel(2);
        double call = _f.Now;
        level.Hud.gameOver(1, 0.5f, new List<Vector3>(), Vector3.Zero);

        // With no points the outcome begins at 1.0 + 0 + 0.5 = 1.5 s, and the first star follows
        // 0.75 s later, at 2.25 s.
        At(1.5 + 0.75 - D, call);
        Assert.False(level.Stars[0].GameObject.ActiveSelf);
        At(1.5 + 0.75, call);
        Assert.True(level.Stars[0].GameObject.ActiveSelf);
        Assert.False(level.Line.Enabled);
        Assert.Empty(level.Line.Points);
    }

    [Fact]
    public void A_second_end_of_the_level_is_ignored()
    {
        var level = PlayedLevel(2);
        level.Hud.gameOver(1, 0.4f, PathOf(3), Vector3.Zero);
        // LevelReports is a lazy query, so the count is taken now as a number; keeping the query
        // would read the later reports too.
        int reports = _f.LevelReports.Count();

        // Uses a better result than the first call, since a worse one would leave the stored stars
        // unchanged even if it were processed.
        level.Hud.gameOver(3, 1f, PathOf(3), Vector3.Zero);

        Assert.Equal(1, _f.World.PlayerPrefs.GetInt("stars1"));
        Assert.Equal("Level Complete", level.GameOverText.Text);
        Assert.Equal(reports, _f.LevelReports.Count());
        Assert.Contains(_f.World.Log.Captured, e =>
            e.Level == LogLevel.Warning && e.Message.EndsWith("a second gameOver is ignored", StringComparison.Ordinal));
    }

    /// <summary>Level <paramref name="n"/> after its countdown, with the car driving.</summary>
    private LevelObjects PlayedLevel(int n)
    {
        var level = _f.StartLevel(n);
        if (n == 1)
        {
            return level; // level 1 waits on its hint; the results do not depend on the release
        }

        // Four seconds outlast the 3.75 s countdown of a first start, and the assertion stops the
        // test here if the car or its checker is still inactive.
        _f.Run(4);
        Assert.True(level.Released);
        return level;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> after <paramref name="call"/>.</summary>
    private void At(double seconds, double call)
    {
        // Subtracts the time already elapsed since the call, so successive moments can be given on
        // one scale: going from 0.5 to 1.0 - 1/64 steps 31 frames. The target must be a whole
        // number of frames away and must not lie in the past; the current moment itself runs no
        // frame.
        int frames = ScreensFixture.FramesIn(seconds - (_f.Now - call));
        Assert.True(frames >= 0, "the test went back in time");
        _f.Step(frames);
    }

    private static List<Vector3> PathOf(int n) =>
        Enumerable.Range(0, n).Select(i => new Vector3(i, 0.5f, -0.5f * i)).ToList();
}
