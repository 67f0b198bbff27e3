/*
 * Drives the end-of-level screen through its public calls and checks where they lead. A test
 * starts a level on the fixture, ends it with gameOver, runs time forward, calls a button's method
 * directly and steps frames so that the requested scene loads. The outcome is then read from the
 * fixture's records and the active build index.
 */
using System.Numerics;

namespace Game.Tests.Screens;

/// <summary>The results screen's three buttons: next level, retry and menu.</summary>
public sealed class ResultsButtonTests
{
    private readonly ScreensFixture _f = new(levelCount: 3);

    [Theory]
    [InlineData(2, "next", 3, false)]
    [InlineData(3, "next", 3, false)] // the last level of the build reloads itself
    [InlineData(2, "retry", 2, true)]
    [InlineData(3, "menu", 0, false)]
    public void Each_button_loads_its_scene_and_sets_didRestart(int lvl, string press, int buildIndex, bool didRestart)
    {
        // Starts from the opposite value, so the later check passes only if the press itself wrote
        // the flag.
        _f.DidRestart.Value = !didRestart;
        var level = _f.StartLevel(lvl);
        level.Hud.gameOver(1, 0.5f, new List<Vector3>(), Vector3.Zero);
        _f.Run(2);

        switch (press)
        {
            case "next":
                level.Hud.nextLevel();
                break;
            case "retry":
                level.Hud.restart();
                break;
            default:
                level.Hud.menu();
                break;
        }

        Assert.Equal(didRestart, _f.DidRestart.Value);
        _f.Step();
        Assert.Equal(buildIndex, _f.ActiveBuildIndex);
        Assert.True(level.Hud.IsDestroyed);
    }

    [Fact]
    public void A_retry_shortens_the_countdown_and_the_next_level_has_the_full_one_again()
    {
        var level = _f.StartLevel(2);
        _f.Run(4);
        level.Hud.gameOver(0, 0.1f, new List<Vector3>(), Vector3.Zero);
        _f.Run(2);

        level.Hud.restart();
        // One frame brings the reloaded scene alive and the second runs its first frame, where the
        // start sequence begins, so SecondsUntil counts from there: 2.0 s is 128 frames. The wait
        // reads _f.Level because the reload built new objects, while level still holds the old
        // ones.
        _f.Step();
        _f.Step();
        Assert.Equal(2.0, _f.SecondsUntil(() => _f.Level.Released));

        _f.Level.Hud.gameOver(1, 0.5f, new List<Vector3>(), Vector3.Zero);
        _f.Run(2);
        _f.Level.Hud.nextLevel();
        _f.Step();
        _f.Step();
        Assert.Equal(3, _f.ActiveBuildIndex);
        Assert.Equal(3.75, _f.SecondsUntil(() => _f.Level.Released));

        // Each start is reported on the same record of its level.
        Assert.Equal(["start Level_0002", "fail Level_0002", "start Level_0002", "complete Level_0002", "start Level_0003"],
            _f.LevelReports.Where(r => !r.StartsWith("Progression:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_during_the_reveal_stops_it()
    {
        var level = _f.StartLevel(2);
        _f.Run(4);
        var path = Enumerable.Range(0, 200).Select(i => new Vector3(i, 0f, 0f)).ToList();
        level.Hud.gameOver(3, 1f, path, Vector3.Zero);
        _f.Run(1.5);

        level.Hud.menu();
        _f.Step();
        // Counted after the frame that leaves the level, so a tick from a reveal still running
        // would raise it during the next ten seconds.
        int haptics = _f.Haptics.Count;
        _f.Run(10);

        Assert.Equal(0, _f.ActiveBuildIndex);
        Assert.Equal(haptics, _f.Haptics.Count);
        Assert.Equal(0, _f.World.Tweens.ActiveCount);
    }
}
