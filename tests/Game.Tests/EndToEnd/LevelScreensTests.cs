using System.Globalization;
using System.Text.Json;
using _Project;
using Engine.Core;
using Engine.Prefs;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole road of a first game, headless, through the screen as a player touches it: the menu of a fresh
/// install, level 1 with its onboarding hint and countdown, a drive that paints the road, the stored result, the
/// analytics reports, and the next level.
/// </summary>
public sealed class LevelScreensTests
{
    // Frames of slack on timings: a wait that starts inside a frame is seen at the end of one.
    private const float Slack = 2.5f * GameSession.FrameSeconds;

    [Fact]
    public void A_fresh_install_plays_level_1_from_the_menu_and_stores_and_reports_the_result()
    {
        using var game = new GameSession();
        var (_, checker) = PlayLevel1FromTheMenu(game);
        var world = game.World;
        int stars = checker.stars;
        Assert.InRange(stars, 1, 3);

        // The result is stored at once, and reaches the disk at the end of the frame.
        Assert.Equal(stars, world.PlayerPrefs.GetInt("stars0", -1));
        Assert.Equal(1, world.PlayerPrefs.GetInt("maxLevel", -1));
        Assert.Equal(0, world.PlayerPrefs.GetInt("stars1", -1));
        game.Step();
        var onDisk = new PlayerPrefsStore(game.DataDir, new Log());
        Assert.Equal(stars, onDisk.GetInt("stars0", -1));
        Assert.Equal(1, onDisk.GetInt("maxLevel", -1));

        AssertAnalytics(game.AnalyticsReports(), MathF.Round(checker.progress * 100f, MidpointRounding.ToEven));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Pressing_next_after_passing_level_1_loads_level_2()
    {
        using var game = new GameSession();
        var (hud, _) = PlayLevel1FromTheMenu(game);

        // The buttons that lead on are at scale zero until the end of the reveal.
        var next = hud.nextButton!;
        Assert.Equal(0f, next.Transform.LocalScale.X);
        Assert.True(game.StepUntil(() => next.Transform.LocalScale.X >= 1f, maxSeconds: 20f), "the next button never came");
        Assert.Equal(0f, hud.failedRetryButton!.Transform.LocalScale.X);
        game.Tap(GameSession.CentreOf(next));
        game.Step();

        Assert.Equal(2, game.ActiveBuildIndex);
        Assert.False(hud.didRestart!.Value);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The menu of a fresh install, a press on level 1, the onboarding hint and the countdown with their timings,
    /// and a drive holding the screen halves until the level ends. Returns level 1's HUD and coverage.
    /// </summary>
    private static (UIManager Hud, ProgressionChecker Checker) PlayLevel1FromTheMenu(GameSession game)
    {
        var world = game.World;
        game.Start(0);
        game.Step(2);

        // The menu: one button per level of the build; level 1 is the one to play, the others are locked.
        var menu = world.FindObjectOfType<UIMenu>()!;
        var buttons = menu.buttonParent!;
        Assert.Equal(world.Scenes.SceneCountInBuildSettings - 1, buttons.ChildCount);
        for (int i = 1; i < buttons.ChildCount; i++)
        {
            Assert.False(buttons.GetChild(i).GetComponent<Button>()!.Interactable, $"level {i + 1} should be locked");
        }

        var first = buttons.GetChild(0).GetComponent<Button>()!;
        var second = buttons.GetChild(1).GetComponent<Button>()!;
        Assert.True(first.Interactable);
        Assert.Same(menu.newLevelImage, first.Transform.GetChild(0).GetComponent<Image>()!.Sprite);
        Assert.False(second.Interactable);
        Assert.Same(menu.lockedLevelImage, second.Transform.GetChild(0).GetComponent<Image>()!.Sprite);
        Assert.False(second.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.Equal(0, world.PlayerPrefs.GetInt("maxLevel", -1));

        // A press on the locked level does nothing; a press on level 1 loads it.
        game.Tap(GameSession.CentreOf(second.GameObject));
        game.Step();
        Assert.Equal(0, game.ActiveBuildIndex);
        game.Tap(GameSession.CentreOf(first.GameObject));
        game.Step();
        Assert.Equal(1, game.ActiveBuildIndex);

        // Level 1 holds the car back behind the onboarding hint for as long as nobody presses.
        var hud = world.FindObjectOfType<UIManager>()!;
        var car = world.FindObjectOfType<CarController>()!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        var onboarding = hud.onboarding!;
        Assert.True(game.StepUntil(() => hud.onboardSeq is { IsPlaying: true }, maxSeconds: 1f), "the hint never started pulsing");
        game.Step(4 * 60);
        Assert.False(car.active);
        Assert.False(checker.active);
        Assert.True(onboarding.GameObject.ActiveSelf);
        Assert.Equal(1f, onboarding.Alpha);
        Assert.Equal("3", hud.countdown!.Text);

        // A press dismisses it 2 s later, even though the finger is lifted at once.
        double pressedAt = world.Time.UnscaledTimeAsDouble;
        game.Tap(GameSession.RightHalf);
        Assert.True(game.StepUntil(() => onboarding.Alpha < 1f, maxSeconds: 3f), "the hint did not go");
        double goneAt = world.Time.UnscaledTimeAsDouble;
        Assert.InRange(goneAt - pressedAt, 2.0 - Slack, 2.0 + Slack);
        Assert.False(car.active);

        // The countdown releases the car 4.25 s after that, then the coverage.
        Assert.True(game.StepUntil(() => car.active, maxSeconds: 6f), "the car was never released");
        double releasedAt = world.Time.UnscaledTimeAsDouble;
        Assert.InRange(releasedAt - goneAt, 4.25 - Slack, 4.25 + Slack);
        Assert.True(checker.active);
        Assert.Equal("GO", hud.countdown.Text);
        Assert.False(onboarding.GameObject.ActiveSelf);

        // A driver holding the screen halves paints until the level ends.
        var pilot = new Autopilot();
        Assert.True(game.DriveUntil(pilot, () => checker.gameOver, maxSeconds: 90f), $"the level did not end; painted {checker.progress:P1}");
        return (hud, checker);
    }

    /// <summary>The start-up reports in the order a first start sends them, then level 1's progression.</summary>
    private static void AssertAnalytics(List<JsonElement> reports, float percentage)
    {
        var seen = reports.Select(Describe).ToList();
        string[] expected =
        [
            "analytics initialize",
            "attribution initialize",
            "analytics design FirstAppLaunch",
            "attribution event af_app_install2",
            "analytics design AppLaunch 1",
            "attribution event af_app_session",
            "social activate_app",
            "analytics progression Level_0001 start",
            "analytics progression Level_0001 complete",
            "analytics design Progression:Level_0001 " + percentage.ToString(CultureInfo.InvariantCulture),
        ];

        // In order; other reports may come between (the attribution SDK's own start, the level's time).
        int at = 0;
        foreach (var line in seen)
        {
            if (at < expected.Length && line == expected[at])
            {
                at++;
            }
        }

        Assert.True(at == expected.Length,
            $"missing or out of order: '{(at < expected.Length ? expected[at] : "")}'; the reports were:\n{string.Join("\n", seen)}");
        Assert.Single(seen, line => line == "analytics progression Level_0001 start");
        Assert.Single(seen, line => line == "analytics design FirstAppLaunch");
    }

    private static string Describe(JsonElement report)
    {
        var parts = new List<string> { report.GetProperty("sdk").GetString()!, report.GetProperty("kind").GetString()! };
        if (report.GetProperty("name").GetString() is { } name)
        {
            parts.Add(name);
        }

        if (report.GetProperty("parameters").TryGetProperty("status", out var status))
        {
            parts.Add(status.GetString()!);
        }
        else if (report.GetProperty("value") is { ValueKind: JsonValueKind.Number } value)
        {
            parts.Add(value.GetDouble().ToString(CultureInfo.InvariantCulture));
        }

        return string.Join(' ', parts);
    }
}
