using System.Numerics;
using _Project;
using Engine.Core;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The results screen of a shipped level makes its timelines with the level and builds them again with each end's
/// figures: nothing of them plays before the level ends, and a second play of the level (RETRY) shows its own
/// stars, title, button and path, from the beginning.
/// </summary>
public sealed class ResultsReplayTests
{
    public static TheoryData<int, int, int, int> Plays => new()
    {
        // the first play's stars and path points, then the second play's
        { 3, 40, 0, 6 },
        { 0, 6, 2, 40 },
        { 1, 12, 1, 12 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_second_play_of_a_level_shows_its_own_results(int firstStars, int firstPoints, int secondStars,
        int secondPoints)
    {
        using var game = new GameSession();
        game.Start(2);
        game.Step();

        var first = ShowResults(game, firstStars, firstPoints);
        first.restart();
        Assert.True(game.StepUntil(() => game.World.FindObjectOfType<UIManager>() is { } hud && hud != first, 5f),
            "the level did not load again");
        game.Step();
        ShowResults(game, secondStars, secondPoints);

        Assert.Empty(game.Errors);
    }

    private static UIManager ShowResults(GameSession game, int stars, int points)
    {
        var hud = game.World.FindObjectOfType<UIManager>()!;
        game.World.FindObjectOfType<ProgressionChecker>()!.fuelDrainSpd = 0f; // only the ends the test gives
        var next = hud.nextButton!.Transform;
        var retry = hud.failedRetryButton!.Transform;
        var picture = hud.finalImage!.Transform;
        var before = (hud.gamePlayFader!.Alpha, hud.gameOverFader!.Alpha, next.LocalScale, retry.LocalScale, picture.LocalScale);

        // The countdown and a few seconds of driving: the results' tweens, made with the level, stay still.
        game.Step(240);
        Assert.Equal(before, (hud.gamePlayFader.Alpha, hud.gameOverFader.Alpha, next.LocalScale, retry.LocalScale, picture.LocalScale));

        var path = Enumerable.Range(0, points).Select(i => new Vector3(i * 0.5f, 0f, i * 0.25f)).ToList();
        hud.gameOver(stars, 0.5f, path, Vector3.Zero);
        float reveal = 1f + points * hud.revealPointDelay + 0.5f + (stars > 0 ? 0.75f + stars * 0.25f : 0f) + 0.5f;

        // Half way through the path, half of it is drawn; at the end all of it, and the outcome is shown.
        game.Step((int)((1f + points * 0.5f * hud.revealPointDelay) * 60f));
        Assert.InRange(hud.line!.Points.Count, 1, points - 1);
        game.Step((int)((reveal + 1f) * 60f));

        Assert.Equal(points, hud.line.Points.Count);
        Assert.Equal(UIManager.TitleFor(stars), hud.gameOverText!.Text);
        Assert.Equal(1f, hud.gameOverText.Alpha);
        Assert.Equal(stars, hud.stars.Count(s => s!.GameObject.ActiveSelf));
        Assert.Equal(stars > 0 ? Vector3.One : Vector3.Zero, next.LocalScale);
        Assert.Equal(stars > 0 ? Vector3.Zero : Vector3.One, retry.LocalScale);
        Assert.Equal(before.Item5, picture.LocalScale); // the shake of a pass ends where it started
        Assert.False(hud.gamePlayFader.GameObject.ActiveSelf);
        return hud;
    }
}
